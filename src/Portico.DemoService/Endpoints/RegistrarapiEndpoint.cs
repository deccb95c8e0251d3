/*
 * Turns a posted JSON invitation into a stored visit and answers with its pass picture. The token
 * must lead to an existing account, then the body must parse, carry a name and keep within the
 * field limits; the first check that fails decides the answer, before the invitation reaches the
 * store. Only then is a pass made and handed over with the record, and the store can still refuse
 * it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Passes;
using Portico.DemoService.Records;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Registers an invitation and answers its QR pass, a PNG as a quoted Base64 string.</summary>
internal static class RegistrarapiEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/api/Registrarapi", Handle);

    private static async Task<IResult> Handle(
        HttpContext http,
        [FromHeader(Name = "Rut")] string? rut,
        [FromHeader(Name = "Empresa")] string? empresa,
        DemoStore store,
        DemoContext context)
    {
        if (BearerAuth.UserId(http, store) is not { } id || store.FindUser(id) is not { } user)
        {
            return BearerAuth.Refused(http);
        }

        Invitaciones? record;
        try
        {
            record = await JsonSerializer.DeserializeAsync<Invitaciones>(http.Request.Body, Answers.Read, http.RequestAborted);
        }
        catch (JsonException)
        {
            // Joins the case of a body that is the JSON literal null, which deserializes to null
            // without throwing, so both get the same answer below.
            record = null;
        }

        if (record is null)
        {
            return Answers.BadRequest("La invitación no es un objeto JSON legible.");
        }

        if (string.IsNullOrWhiteSpace(record.Nombre))
        {
            return Answers.BadRequest("La invitación no tiene nombre.");
        }

        // The refusal text goes both to the log and to the client, so it must suit both readers.
        if (FieldLimits.Refusal(record) is { } refusal)
        {
            context.Log.Write($"registration by {user.Email} refused: {refusal}");
            return Answers.BadRequest(refusal);
        }

        // The invitation belongs to the token's account; the headers are only compared.
        if (RutForms.Normalise(rut) != RutForms.Normalise(user.Rut)
            || !string.Equals(empresa?.Trim(), user.Empresa, StringComparison.OrdinalIgnoreCase))
        {
            context.Log.Write($"registration: Rut or Empresa header differs from the token's account {user.Email}");
        }

        // The pass is made before the row because the store takes its id and picture together with
        // the record; if the account is already full, both are simply dropped.
        var passId = PassMaker.NewPassId();
        var png = PassMaker.RenderPng(passId);
        if (store.AddInvitation(user.Id, record, passId, png, context.Options.VisitsPerAccount) is not { } row)
        {
            context.Log.Write($"registration by {user.Email} refused: {context.Options.VisitsPerAccount} visits kept already");
            return Answers.Conflict($"Ya tienes {context.Options.VisitsPerAccount} visitas guardadas; borra alguna para invitar a otra.");
        }

        context.Log.Write($"invitation {row.Id} registered by {user.Email}");

        // Written by hand: Base64 needs no escaping, and the client drops the quotes itself.
        return Results.Text("\"" + Convert.ToBase64String(png) + "\"", Answers.JsonType);
    }
}
