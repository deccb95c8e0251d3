using Portico.DemoService.Records;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>The live feed: the latest entries and exits of the user's organisation, newest first.</summary>
internal static class RealAppEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/RealApp", Handle);

    private static IResult Handle(HttpContext http, DemoStore store)
    {
        if (BearerAuth.UserId(http, store) is not { } id)
        {
            return BearerAuth.Refused(http);
        }

        // The token's organisation decides the feed, not the Empresa header.
        if (store.FindUser(id) is not { } user)
        {
            return Answers.Null();
        }

        var records = store.LatestEvents(user.OrganisationId).Select(e => new Invitaciones
        {
            Id = (int)e.Id,
            Rut = e.Rut,
            Nombre = e.Nombre,
            Apellido = e.Apellido,
            Empresa = e.Empresa,
            Estado = true,
            Fecha = e.Fecha,
            Hora = e.Hora,
            Sentido = e.IsExit ? "true" : "false",
            Propiedad1 = e.Zone,
        }).ToList();
        return Answers.Json(records);
    }
}
