/*
 * Fills a new database with one building's demo data, inside a single transaction. Rows go in by
 * dependency: the organisation first, then its zones and two users, whose returned ids the later
 * visits, events and pending request carry. Visit and event times are offsets from one clock
 * reading, so the data looks recent on the day of seeding. The building must define at least two
 * zones and four visitors, since they are picked by index.
 */
using System.Globalization;
using Portico.DemoService.Passes;
using Portico.DemoService.Records;
using Portico.DemoService.Security;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    /// <summary>Fills an empty database with the building's organisation; a database that has one is left alone.</summary>
    public void SeedIfEmpty(string demoPassword, DemoBuilding building) => Locked(() =>
    {
        // Only the organisations table decides: once it has a row, a changed building definition
        // or demo password no longer reaches the stored data.
        if (Scalar("SELECT COUNT(*) FROM organisations") is long and > 0)
        {
            return;
        }

        // If any step below throws, disposal rolls everything back, so the next start finds no
        // organisation and seeds again instead of keeping half a building.
        using var transaction = _connection.BeginTransaction();
        var empresa = building.Empresa;
        var org = (long)Scalar("INSERT INTO organisations (name, empresa) VALUES ($n, $e) RETURNING id",
            ("$n", building.Name), ("$e", empresa))!;

        // ToArray runs the inserts here, once and in the building's order; the ids therefore line
        // up with building.Zones.
        var zoneIds = building.Zones.Select(z => (long)Scalar(
            "INSERT INTO zones (organisation_id, name, kind, code) VALUES ($o, $n, $k, $c) RETURNING id",
            ("$o", org), ("$n", z.Name), ("$k", z.Kind), ("$c", z.Code))!).ToArray();

        var (r, c) = (building.ResidentPerson, building.ConciergePerson);
        var resident = SeedUser(org, building.Resident.Email, demoPassword, r.Rut, r.Nombre, r.Apellido, "1", zoneIds);
        // The concierge gets just the first two zones, the resident all of them.
        var concierge = SeedUser(org, building.Concierge.Email, demoPassword, c.Rut, c.Nombre, c.Apellido, "2", zoneIds[..2]);

        // Read once, so that all offsets and the day text agree even if seeding runs across
        // midnight.
        var now = LocalNow;
        var zone = building.Zones.Select(z => $"{z.Name}-{z.Kind}-{z.Code}").ToArray();
        var allZones = string.Join(';', zone);
        var today = Day(now);
        var (once, recurring, evening, staffs) = (building.Visitors[0], building.Visitors[1], building.Visitors[2], building.Visitors[3]);
        // A visitor without a RUT is listed under "Nombre@Apellido", as the service records an invitation by e-mail.
        string ByName(DemoPerson v) => v.Nombre + "@" + v.Apellido;
        SeedVisit(resident, now.AddDays(-2), once.Normalised, once.Nombre, once.Apellido, "-", $"{today}-{today},00:00-23:59", "0",
            allZones, Weekdays.All, empresa);
        // Seeded on 05/03/24, the period reads "05/03/24-04/04/24,08:00-18:00". The mask 1 | 4 |
        // 16 is 21: Monday, Wednesday and Friday.
        SeedVisit(resident, now.AddDays(-1), ByName(recurring), recurring.Nombre, recurring.Apellido, ByName(recurring),
            $"{today}-{Day(now.AddDays(30))},08:00-18:00", "1", zone[0], 1 | 4 | 16, empresa);
        SeedVisit(resident, now.AddHours(-3), evening.Normalised, evening.Nombre, evening.Apellido, "-",
            $"{today}-{Day(now.AddDays(2))},19:00-23:30", "1", zone[0] + ";" + zone[1], Weekdays.All, empresa);
        SeedVisit(concierge, now.AddHours(-5), ByName(staffs), staffs.Nombre, staffs.Apellido, ByName(staffs),
            $"{today}-{today},09:00-13:00", "1", zone[0], Weekdays.All, empresa);

        var (main, parking) = (building.Zones[0].Name, building.Zones[1].Name);
        InsertEvent(org, concierge, c.Rut, c.Nombre, c.Apellido, empresa, main, false, now.AddHours(-5));
        InsertEvent(org, resident, r.Rut, r.Nombre, r.Apellido, empresa, parking, true, now.AddHours(-3));
        // This visitor has no account, so the event carries no user id; the next one, an hour
        // later, flips the flag for the same person and zone.
        InsertEvent(org, null, once.Rut, once.Nombre, once.Apellido, empresa, main, false, now.AddHours(-2));
        InsertEvent(org, null, once.Rut, once.Nombre, once.Apellido, empresa, main, true, now.AddHours(-1));
        InsertEvent(org, resident, r.Rut, r.Nombre, r.Apellido, empresa, parking, false, now.AddMinutes(-20));

        Execute("INSERT INTO requests (user_id, text) VALUES ($u, $t)",
            ("$u", resident), ("$t", $"Visita de {once.DisplayName} en portería, ¿autorizas el ingreso?"));
        transaction.Commit();
    });

    private long SeedUser(long org, string email, string password, string rut, string nombre, string apellido, string tipo, long[] zones)
    {
        var id = (long)Scalar(
            """
            INSERT INTO users (organisation_id, email, email_key, password_hash, rut, nombre, apellido, tipo)
            VALUES ($o, $e, $k, $h, $r, $n, $a, $t) RETURNING id
            """,
            ("$o", org), ("$e", email), ("$k", EmailKey(email)), ("$h", PasswordHasher.Hash(password)),
            ("$r", rut), ("$n", nombre), ("$a", apellido), ("$t", tipo))!;
        // The array order is stored as position, starting at 0.
        for (var i = 0; i < zones.Length; i++)
        {
            Execute("INSERT INTO user_zones (user_id, zone_id, position) VALUES ($u, $z, $p)", ("$u", id), ("$z", zones[i]), ("$p", i));
        }

        return id;
    }

    private void SeedVisit(long user, DateTimeOffset at, string rut, string nombre, string apellido, string email,
        string period, string custom, string zones, int weekdays, string empresa)
    {
        var record = new Invitaciones
        {
            Rut = rut, Nombre = nombre, Apellido = apellido, Email = email, Estado = true,
            Propiedad0 = period, Propiedad1 = custom, Propiedad2 = zones, Propiedad3 = empresa,
        };
        // Without this the seven weekday flags would stay false.
        Weekdays.Apply(weekdays, record);
        // The stored id and the rendered picture must come from the same value, or the pass would
        // not match its visit.
        var passId = PassMaker.NewPassId();
        InsertInvitation(user, record, at, passId, PassMaker.RenderPng(passId));
    }

    /// <summary>
    /// The invariant culture keeps "/" as separator; a culture that puts another there would change
    /// the period text that Period.Parse splits.
    /// </summary>
    private static string Day(DateTimeOffset at) => at.ToString("dd/MM/yy", CultureInfo.InvariantCulture);
}
