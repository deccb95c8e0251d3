using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Lobby;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Sets the signed-in account's password from the headers "Email" and "Contra", and ends its other sessions.</summary>
internal static class ChangePasswordEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ChangePassword", Handle);

    private static IResult Handle(
        HttpContext http,
        [FromHeader(Name = "Email")] string? email,
        [FromHeader(Name = "Contra")] string? contra,
        DemoStore store,
        DemoContext context,
        ConsoleSessions sessions)
    {
        // Only the signed-in owner may set an account's password: an e-mail address alone is no proof.
        if (BearerAuth.UserId(http, store) is not { } id)
        {
            return BearerAuth.Refused(http);
        }

        if (store.FindUser(email) is not { } user)
        {
            return Answers.BadRequest("Usuario no registrado.");
        }

        if (user.Id != id)
        {
            context.Log.Write($"password change for {user.Email} refused: the token belongs to another account");
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }

        if (string.IsNullOrEmpty(contra))
        {
            return Answers.BadRequest("La contraseña no puede estar vacía.");
        }

        store.SetPassword(user.Id, contra);
        // Whoever held the old password keeps nothing it opened: only the session that changed it stays.
        var ended = store.RevokeTokens(user.Id, keepDigest: BearerAuth.Digest(http)) + sessions.EndFor(user.Id);
        context.Log.Write($"password changed for {user.Email}; {ended} other session(s) ended");
        return Answers.Quoted("1");
    }
}
