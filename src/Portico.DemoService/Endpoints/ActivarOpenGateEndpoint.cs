using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Live;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Opens a zone's gate for entering ("0") or leaving ("1") and records the event for the feed.</summary>
internal static class ActivarOpenGateEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/ActivarOpenGate", Handle);

    private static IResult Handle(
        HttpContext http,
        [FromHeader(Name = "rut")] string? rut,
        [FromHeader(Name = "zona")] string? zona,
        [FromHeader(Name = "direccion")] string? direccion,
        DemoStore store,
        DemoContext context,
        LiveHub hub)
    {
        if (BearerAuth.UserId(http, store) is not { } id || store.FindUser(id) is not { } user)
        {
            return BearerAuth.Refused(http);
        }

        bool isExit;
        switch (direccion)
        {
            case "0": isExit = false; break;
            case "1": isExit = true; break;
            default: return Answers.BadRequest("direccion debe ser 0 (entrada) o 1 (salida)");
        }

        if (string.IsNullOrEmpty(zona) || !store.HasZone(user.Id, zona))
        {
            // Not 401 or 403: the client takes those as a refused sign-in and signs the user out.
            context.Log.Write($"gate refused for {user.Email}: zone not assigned");
            return Answers.NotFound("la zona no está asignada a esta cuenta");
        }

        // The header "rut" carries the e-mail address; the token decides who opens.
        if (DemoStore.EmailKey(rut ?? "") != DemoStore.EmailKey(user.Email))
        {
            context.Log.Write($"gate: rut header differs from the token's account {user.Email}");
        }

        store.RecordGateEvent(user, zona, isExit);
        hub.Changed(user.OrganisationId);
        context.Log.Write($"gate {zona} opened for {user.Email} ({(isExit ? "exit" : "entry")})");
        return Answers.Quoted("Abierto");
    }
}
