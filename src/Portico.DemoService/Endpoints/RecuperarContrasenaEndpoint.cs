using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Portico.DemoService.Hosting;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Issues a six-digit recovery code, valid for 15 minutes.</summary>
internal static class RecuperarContrasenaEndpoint
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(15);

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/RecuperarContrasena", Handle);

    private static IResult Handle([FromHeader(Name = "Email")] string? email, DemoStore store, DemoContext context)
    {
        if (store.FindUser(email) is not { } user)
        {
            return Answers.Null();
        }

        var code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
        store.SaveRecovery(user.Id, code, CodeLifetime);
        context.Log.Write($"recovery code issued for {user.Email}");
        return Answers.Quoted(code);
    }
}
