using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Resets the password to the demo password, given the code that recovery issued to that account in the
/// header "Clave". A wrong, used, expired or foreign code, or an unknown address, is answered "null" alike.
/// </summary>
internal static class ReiniciarContrasenaEndpoint
{
    public const string CodeHeader = "Clave";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ReiniciarContrasena", Handle);

    private static IResult Handle(
        [FromHeader(Name = "Email")] string? email,
        [FromHeader(Name = CodeHeader)] string? code,
        DemoStore store,
        DemoContext context)
    {
        if (string.IsNullOrWhiteSpace(email) || string.IsNullOrWhiteSpace(code))
        {
            return Answers.BadRequest("Faltan el correo o el código.");
        }

        if (store.FindUser(email) is not { } user)
        {
            // As slow as checking a code, so the time taken does not tell which addresses have an account.
            _ = PasswordHasher.Verify(code, null);
            return Answers.Null();
        }

        if (!store.TakeRecovery(user.Id, code.Trim(), RecuperarContrasenaEndpoint.MaxTries))
        {
            return Answers.Null();
        }

        store.SetPassword(user.Id, context.Options.DemoPassword);
        context.Log.Write($"password reset for {user.Email}");
        return Answers.Quoted("1");
    }
}
