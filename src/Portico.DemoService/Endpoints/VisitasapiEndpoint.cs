/*
 * Lists the signed-in user's invitations, optionally filtered by a search text, and deletes those
 * for a given visitor RUT. Both handlers resolve the token to a user first and pass that user's id
 * to the store. Listing filters the stored rows with Matches and then reshapes each hit with
 * ToRecord into the record the client reads, pass picture included.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Records;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>The user's visits (with search and pass), and their deletion by visitor RUT.</summary>
internal static class VisitasapiEndpoint
{
    /// <summary>
    /// Ignoring case and combining accents lets "jose" find "José".
    /// </summary>
    private const CompareOptions Loose = CompareOptions.IgnoreCase | CompareOptions.IgnoreNonSpace;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/Visitasapi", List);
        app.MapDelete("/api/Visitasapi", Delete);
    }

    private static IResult List(HttpContext http, [FromHeader(Name = "Buscador")] string? buscador, DemoStore store)
    {
        if (BearerAuth.UserId(http, store) is not { } id)
        {
            return BearerAuth.Refused(http);
        }

        if (store.FindUser(id) is not { } user)
        {
            return Answers.Null();
        }

        var search = buscador?.Trim() ?? "";
        // Filtering comes before the mapping, so pass pictures are Base64-encoded for matching
        // rows only.
        var records = store.Invitations(user.Id)
            .Where(row => Matches(row, search))
            .Select(row => ToRecord(row, user))
            .ToList();
        return Answers.Json(records);
    }

    private static IResult Delete(HttpContext http, [FromHeader(Name = "Rut")] string? rut, DemoStore store, DemoContext context)
    {
        if (BearerAuth.UserId(http, store) is not { } id)
        {
            return BearerAuth.Refused(http);
        }

        if (store.FindUser(id) is not { } user)
        {
            return Answers.Null();
        }

        // Checks the normalised form, so a header that normalises to nothing is refused as well.
        // The rut! below relies on this check.
        if (RutForms.Normalise(rut).Length == 0)
        {
            return Answers.BadRequest("Falta el RUT de la visita.");
        }

        var deleted = store.DeleteInvitations(user.Id, rut!);
        context.Log.Write($"{deleted} visit(s) deleted by {user.Email}");
        // The count goes back as a quoted number; "0" with status 200 means no visit was deleted.
        return Answers.Quoted(deleted.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Name, surname or RUT contain the search text, letter case and accents aside.</summary>
    private static bool Matches(InvitationRow row, string search)
    {
        if (search.Length == 0)
        {
            return true;
        }

        var compare = CultureInfo.InvariantCulture.CompareInfo;
        bool Has(string text) => compare.IndexOf(text, search, Loose) >= 0;
        // The RUT is also compared in normalised form, so a difference in notation alone does not
        // hide a visit. The length check matters: each string contains the empty string, so a
        // search that normalises to nothing would otherwise match every row.
        var rut = RutForms.Normalise(search);
        // Name and surname are searched as one text, so "ana so" finds Ana Soto although neither
        // field holds it alone.
        return Has(row.Nombre + " " + row.Apellido) || Has(row.Rut)
            || (rut.Length > 0 && RutForms.Normalise(row.Rut).Contains(rut, StringComparison.Ordinal));
    }

    /// <summary>A stored invitation in the shape the visit rows read.</summary>
    private static Invitaciones ToRecord(InvitationRow row, UserRow user)
    {
        // The row keeps its period as one value; parsing it yields the days, hours and duration
        // used below.
        var period = Period.Parse(row.Period);
        var record = new Invitaciones
        {
            Id = (int)row.Id,
            Rut = row.Rut,
            Nombre = row.Nombre,
            Apellido = row.Apellido,
            Email = row.Email,
            FechaInicio = period.FirstDay,
            FechaF = period.LastDay,
            Empresa = user.Empresa,
            HoraI = period.From,
            HoraF = period.To,
            Estado = true,
            Fecha = row.Fecha,
            Hora = row.Hora,
            Propiedad0 = user.Rut, // the inviting party; the client compares it with its own RUT
            Propiedad1 = period.Duration,
            Propiedad2 = row.Zones,
            Propiedad3 = row.PassPng is null ? "" : Convert.ToBase64String(row.PassPng),
        };
        // Works on the finished record and returns nothing that is used here, so it has to run
        // before the record is handed back.
        Weekdays.Apply(row.Weekdays, record);
        return record;
    }
}
