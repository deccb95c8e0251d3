using System.Security.Cryptography;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Lobby;
using Portico.DemoService.Mail;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Resets the password, given the code that recovery mailed to that account in the header "Clave", and ends
/// every session of the account. The new password is the one in the header "Contra"; a client that sends none
/// gets a random one, mailed to the account, never a password anyone could know. A wrong, used, expired or
/// foreign code, or an unknown address, is answered "null" alike.
/// </summary>
internal static class ReiniciarContrasenaEndpoint
{
    public const string CodeHeader = "Clave";
    public const string PasswordHeader = "Contra";

    public const string PasswordSubject = "Tu nueva contraseña de Portico";

    // No look-alike characters: the password is read off a mail and typed.
    private const string PasswordAlphabet = "abcdefghjkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int PasswordLength = 12;

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ReiniciarContrasena", Handle);

    private static IResult Handle(
        HttpContext http,
        [FromHeader(Name = "Email")] string? email,
        [FromHeader(Name = CodeHeader)] string? code,
        [FromHeader(Name = PasswordHeader)] string? contra,
        DemoStore store,
        DemoContext context,
        AttemptLimiter limiter,
        ConsoleSessions sessions,
        Outbox outbox)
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
        var chosen = !string.IsNullOrEmpty(contra);
        var password = chosen ? contra! : RandomNumberGenerator.GetString(PasswordAlphabet, PasswordLength);
        store.SetPassword(user.Id, password);
        if (!chosen)
        {
            outbox.Send(user.OrganisationId, user.Email, PasswordSubject, password);
        }

        var ended = store.RevokeTokens(user.Id) + sessions.EndFor(user.Id);
        context.Log.Write($"password reset for {user.Email} ({(chosen ? "chosen by the user" : "a random one, mailed")}); {ended} session(s) ended");
        return Answers.Quoted("1");
    }
}
