using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Portico.DemoService.Hosting;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Sets an account's password from the headers "Email" and "Contra".</summary>
internal static class ChangePasswordEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ChangePassword", Handle);

    private static IResult Handle(
        [FromHeader(Name = "Email")] string? email,
        [FromHeader(Name = "Contra")] string? contra,
        DemoStore store,
        DemoContext context)
    {
        if (store.FindUser(email) is not { } user)
        {
            return Answers.BadRequest("Usuario no registrado.");
        }

        if (string.IsNullOrEmpty(contra))
        {
            return Answers.BadRequest("La contraseña no puede estar vacía.");
        }

        // The client sends no token with this call, so only the account's existence is checked.
        store.SetPassword(user.Id, contra);
        context.Log.Write($"password changed for {user.Email} (unauthenticated call)");
        return Answers.Quoted("1");
    }
}
