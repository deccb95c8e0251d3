using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Lobby;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Resets the password to the demo password, given the code that recovery mailed to that account in the
/// header "Clave", and ends every session of the account. A wrong, used, expired or foreign code, or an
/// unknown address, is answered "null" alike.
/// </summary>
internal static class ReiniciarContrasenaEndpoint
{
    public const string CodeHeader = "Clave";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ReiniciarContrasena", Handle);

    private static IResult Handle(
        HttpContext http,
        [FromHeader(Name = "Email")] string? email,
        [FromHeader(Name = CodeHeader)] string? code,
        DemoStore store,
        DemoContext context,
        AttemptLimiter limiter,
        ConsoleSessions sessions)
    {
        if (string.IsNullOrWhiteSpace(email) || string.IsNullOrWhiteSpace(code))
        {
            return Answers.BadRequest("Faltan el correo o el código.");
        }

        var account = DemoStore.EmailKey(email);
        var client = http.Connection.RemoteIpAddress;
        if (!limiter.TryAttempt(Guess.RecoveryCode, account, client, out var wait))
        {
            context.Log.Write("password reset refused: too many tries");
            return Answers.TooMany(http, wait);
        }

        if (store.FindUser(email) is not { } user)
        {
            // As slow as checking a code, so the time taken does not tell which addresses have an account.
            _ = PasswordHasher.Verify(code, null);
            return Answers.Null();
        }

        if (!store.TakeRecovery(user.Id, code.Trim(), RecuperarContrasenaEndpoint.MaxTries))
        {
            context.Log.Write($"password reset for {user.Email} refused: not the code mailed");
            return Answers.Null();
        }

        limiter.Succeeded(Guess.RecoveryCode, account, client);
        store.SetPassword(user.Id, context.Options.DemoPassword);
        var ended = store.RevokeTokens(user.Id) + sessions.EndFor(user.Id);
        context.Log.Write($"password reset for {user.Email}; {ended} session(s) ended");
        return Answers.Quoted("1");
    }
}
