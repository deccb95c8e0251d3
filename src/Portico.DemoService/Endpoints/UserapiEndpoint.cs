/*
 * Answers the signed-in account's own profile as one JSON record, joining the user row with the
 * zone list the store gives for that user. An Email header naming another account is logged and
 * otherwise has no effect on the result.
 */
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Records;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>The profile of the token's account, with its zone list.</summary>
internal static class UserapiEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/Userapi", Handle);

    private static IResult Handle(HttpContext http, [FromHeader(Name = "Email")] string? email, DemoStore store, DemoContext context)
    {
        if (BearerAuth.UserId(http, store) is not { } id)
        {
            return BearerAuth.Refused(http);
        }

        if (store.FindUser(id) is not { } user)
        {
            // The token was accepted but its user id finds no account: the client gets "null" with
            // status 200, not a refusal.
            return Answers.Null();
        }

        // The token decides whose profile this is; the header is only compared.
        if (!string.IsNullOrEmpty(email) && DemoStore.EmailKey(email) != DemoStore.EmailKey(user.Email))
        {
            context.Log.Write($"profile: Email header differs from the token's account {user.Email}");
        }

        return Answers.Json(new Usuario(user.Rut, user.Nombre, user.Apellido, user.Email, user.Empresa, store.ZoneList(user.Id), user.Tipo));
    }
}
