using System.Globalization;
using Portico.DemoService.Passes;
using Portico.DemoService.Records;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    /// <summary>
    /// The names the service already knows for a RUT, looked up among its accounts, then the gate feed, then
    /// the invitations of the organisation; null for a stranger.
    /// </summary>
    public (string Nombre, string Apellido)? KnownPerson(long organisationId, string rut)
    {
        var wanted = RutForms.Normalise(rut);
        return Locked(() =>
        {
            var people = Query("SELECT rut, nombre, apellido FROM users WHERE organisation_id = $o", ReadPerson, ("$o", organisationId))
                .Concat(Query("SELECT rut, nombre, apellido FROM events WHERE organisation_id = $o ORDER BY id DESC", ReadPerson,
                    ("$o", organisationId)))
                .Concat(Query(
                    "SELECT i.rut, i.nombre, i.apellido FROM invitations i JOIN users u ON u.id = i.user_id WHERE u.organisation_id = $o ORDER BY i.id DESC",
                    ReadPerson, ("$o", organisationId)));
            foreach (var (personRut, nombre, apellido) in people)
                if (RutForms.Normalise(personRut) == wanted && nombre.Length > 0) return ((string, string)?)(nombre, apellido);
            return null;
        });
    }

    /// <summary>
    /// The visit a read document registers: today, all day, at every zone of the user, with its pass; null when the
    /// user already keeps <paramref name="keep"/> visits.
    /// </summary>
    public InvitationRow? RegisterDocumentVisit(UserRow user, string rut, string nombre, string apellido, int keep = FieldLimits.VisitsPerAccount)
    {
        var today = LocalNow.ToString("dd/MM/yy", CultureInfo.InvariantCulture);
        var record = new Invitaciones
        {
            Rut = RutForms.Normalise(rut), Nombre = nombre, Apellido = apellido, Email = "-", Estado = true,
            Propiedad0 = $"{today}-{today},00:00-23:59", Propiedad1 = "0", Propiedad2 = ZoneList(user.Id), Propiedad3 = user.Empresa,
        };
        Weekdays.Apply(Weekdays.All, record);
        var passId = PassMaker.NewPassId();
        return AddInvitation(user.Id, record, passId, PassMaker.RenderPng(passId), keep);
    }

    private static (string Rut, string Nombre, string Apellido) ReadPerson(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        (r.GetString(0), r.GetString(1), r.GetString(2));
}
