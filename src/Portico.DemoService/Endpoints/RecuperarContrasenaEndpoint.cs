using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Issues a six-digit recovery code, good for one reset within 10 minutes and 5 tries. An unknown address
/// gets an answer just like a known one, with a random code that resets nothing, so the answer does not
/// tell which addresses have an account.
/// </summary>
internal static class RecuperarContrasenaEndpoint
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    public const int MaxTries = 5;

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/RecuperarContrasena", Handle);

    private static IResult Handle([FromHeader(Name = "Email")] string? email, DemoStore store, DemoContext context)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            return Answers.BadRequest("Falta el correo.");
        }

        var code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
        if (store.FindUser(email) is { } user)
        {
            store.SaveRecovery(user.Id, code, CodeLifetime);
            context.Log.Write($"recovery code issued for {user.Email}");
        }
        else
        {
            // As long as storing a code takes, so the time taken tells nothing either.
            _ = PasswordHasher.Hash(code);
            context.Log.Write("recovery asked for an address without an account");
        }

        return Answers.Quoted(code);
    }
}
