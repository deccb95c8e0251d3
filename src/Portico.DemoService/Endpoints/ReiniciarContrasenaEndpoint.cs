using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Portico.DemoService.Hosting;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Resets the password to the demo password, once per recovery requested in the last 15 minutes.</summary>
internal static class ReiniciarContrasenaEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ReiniciarContrasena", Handle);

    private static IResult Handle([FromHeader(Name = "Email")] string? email, DemoStore store, DemoContext context)
    {
        if (store.FindUser(email) is not { } user || !store.TakeRecovery(user.Id))
        {
            return Answers.Null();
        }

        store.SetPassword(user.Id, context.Options.DemoPassword);
        context.Log.Write($"password reset for {user.Email}");
        return Answers.Quoted("1");
    }
}
