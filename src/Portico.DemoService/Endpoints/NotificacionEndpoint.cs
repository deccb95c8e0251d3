using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Records;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Push registration: "user;provider;identifier" in the header "Data". An account keeps its
/// <see cref="DemoStore.PushRegistrationsKept"/> latest devices.
/// </summary>
internal static class NotificacionEndpoint
{
    public const int MaxProvider = 64;
    public const int MaxIdentifier = 512;

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/Notificacion", Handle);

    private static IResult Handle(HttpContext http, [FromHeader(Name = "Data")] string? data, DemoStore store, DemoContext context)
    {
        if (BearerAuth.UserId(http, store) is not { } id || store.FindUser(id) is not { } user)
        {
            return BearerAuth.Refused(http);
        }

        // The client re-sends its stored registration at every sign-in, empty before the first one.
        if (string.IsNullOrEmpty(data))
        {
            return Answers.Quoted("0");
        }

        // The identifier is not escaped by the client, so it keeps any further ";".
        var fields = data.Split(';', 3);
        if (fields.Length < 3 || fields[1].Length == 0 || fields[2].Length == 0)
        {
            return Answers.BadRequest("Data debe ser usuario;proveedor;identificador.");
        }

        if (fields[0].Length > FieldLimits.Identity || fields[1].Length > MaxProvider || fields[2].Length > MaxIdentifier)
        {
            return Answers.BadRequest($"Data admite un usuario de hasta {FieldLimits.Identity} caracteres, un proveedor de hasta {MaxProvider} y un identificador de hasta {MaxIdentifier}.");
        }

        // Registered to the token's account; the e-mail in the record is only compared.
        if (DemoStore.EmailKey(fields[0]) != DemoStore.EmailKey(user.Email))
        {
            context.Log.Write($"push registration: user field differs from the token's account {user.Email}");
        }

        store.SavePushRegistration(user.Id, fields[0], fields[1], fields[2]);
        context.Log.Write($"push registration saved for {user.Email}");
        return Answers.Quoted("1");
    }
}
