/*
 * Fills a new database with one organisation, its zones, two accounts, some visits, gate events
 * and an open request. SeedIfEmpty runs everything under one lock and in one transaction, so a
 * failure part way leaves nothing behind and the next call can start again. Rows go in parents
 * first, because the later ones need the ids returned by the earlier inserts. Visits and events
 * pass through InsertInvitation and InsertEvent, which live ones use too, so both kinds are stored
 * in the same form.
 */
using System.Globalization;
using Portico.DemoService.Passes;
using Portico.DemoService.Records;
using Portico.DemoService.Security;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    /// <summary>
    /// The order matters: the concierge gets the first two entries. Some seeded visits also spell
    /// out entries such as "Acceso Principal-1-P1" by hand, so a change here must be repeated
    /// there.
    /// </summary>
    private static readonly (string Name, string Kind, string Code)[] SeedZones =
    [
        ("Acceso Principal", "1", "P1"),
        ("Estacionamiento", "2", "E1"),
        ("Gimnasio", "3", "G1"),
        ("Piscina", "4", "Q1"),
    ];

    /// <summary>Fills an empty database with the demo organisation; a database that has one is left alone.</summary>
    public void SeedIfEmpty(string demoPassword) => Locked(() =>
    {
        if (Scalar("SELECT COUNT(*) FROM organisations") is long and > 0)
        {
            return;
        }

        // Disposing this without a commit rolls back all the inserts below.
        using var transaction = _connection.BeginTransaction();
        var org = (long)Scalar("INSERT INTO organisations (name, empresa) VALUES ($n, $e) RETURNING id",
            ("$n", DemoAccounts.OrganisationName), ("$e", DemoAccounts.Empresa))!;

        // ToArray runs each insert exactly once, here; left lazy, the query would insert again
        // whenever it was enumerated.
        var zoneIds = SeedZones.Select(z => (long)Scalar(
            "INSERT INTO zones (organisation_id, name, kind, code) VALUES ($o, $n, $k, $c) RETURNING id",
            ("$o", org), ("$n", z.Name), ("$k", z.Kind), ("$c", z.Code))!).ToArray();

        var resident = SeedUser(org, DemoAccounts.Resident.Email, demoPassword, "12.345.678-5", "Ana María", "Soto Díaz", "1", zoneIds);
        var concierge = SeedUser(org, DemoAccounts.Concierge.Email, demoPassword, "9.876.543-3", "Jorge Luis", "Muñoz Pérez", "2", zoneIds[..2]);

        // Read once, so that all the seeded times are offsets from the same instant.
        var now = LocalNow;
        // Gives "Acceso Principal-1-P1;Estacionamiento-2-E1;Gimnasio-3-G1;Piscina-4-Q1", the form
        // ZoneList returns.
        var allZones = string.Join(';', SeedZones.Select(z => $"{z.Name}-{z.Kind}-{z.Code}"));
        var today = Day(now);
        // The second argument dates only the creation; the period is separate and covers the day
        // of seeding. Visits go in oldest first because lists sort by id, not by time.
        SeedVisit(resident, now.AddDays(-2), "152345674", "Pedro", "Rojas", "-", $"{today}-{today},00:00-23:59", "0", allZones, Weekdays.All);
        // The mask 1 | 4 | 16 is 21, three separate day bits, where the other visits use
        // Weekdays.All.
        SeedVisit(resident, now.AddDays(-1), "Camila@Fuentes", "Camila", "Fuentes", "Camila@Fuentes",
            $"{today}-{Day(now.AddDays(30))},08:00-18:00", "1", "Acceso Principal-1-P1", 1 | 4 | 16);
        SeedVisit(resident, now.AddHours(-3), "201112222", "Diego", "Araya", "-",
            $"{today}-{Day(now.AddDays(2))},19:00-23:30", "1", "Acceso Principal-1-P1;Estacionamiento-2-E1", Weekdays.All);
        SeedVisit(concierge, now.AddHours(-5), "Marta@Gómez", "Marta", "Gómez", "Marta@Gómez",
            $"{today}-{today},09:00-13:00", "1", "Acceso Principal-1-P1", Weekdays.All);

        // These need no particular order, since the feed sorts by time. False is an entry and true
        // an exit; a null user marks a person without an account, such as Pedro, who enters two
        // hours ago and leaves an hour later.
        InsertEvent(org, concierge, "9.876.543-3", "Jorge Luis", "Muñoz Pérez", DemoAccounts.Empresa, "Acceso Principal", false, now.AddHours(-5));
        InsertEvent(org, resident, "12.345.678-5", "Ana María", "Soto Díaz", DemoAccounts.Empresa, "Estacionamiento", true, now.AddHours(-3));
        InsertEvent(org, null, "15.234.567-4", "Pedro", "Rojas", DemoAccounts.Empresa, "Acceso Principal", false, now.AddHours(-2));
        InsertEvent(org, null, "15.234.567-4", "Pedro", "Rojas", DemoAccounts.Empresa, "Acceso Principal", true, now.AddHours(-1));
        InsertEvent(org, resident, "12.345.678-5", "Ana María", "Soto Díaz", DemoAccounts.Empresa, "Estacionamiento", false, now.AddMinutes(-20));

        Execute("INSERT INTO requests (user_id, text) VALUES ($u, $t)",
            ("$u", resident), ("$t", "Visita de Pedro Rojas en portería, ¿autorizas el ingreso?"));
        transaction.Commit();
    });

    /// <summary>
    /// Expects the caller to hold the lock and the transaction. A second account with the same
    /// email key fails on the UNIQUE column.
    /// </summary>
    private long SeedUser(long org, string email, string password, string rut, string nombre, string apellido, string tipo, long[] zones)
    {
        var id = (long)Scalar(
            """
            INSERT INTO users (organisation_id, email, email_key, password_hash, rut, nombre, apellido, tipo)
            VALUES ($o, $e, $k, $h, $r, $n, $a, $t) RETURNING id
            """,
            ("$o", org), ("$e", email), ("$k", EmailKey(email)), ("$h", PasswordHasher.Hash(password)),
            ("$r", rut), ("$n", nombre), ("$a", apellido), ("$t", tipo))!;
        for (var i = 0; i < zones.Length; i++)
        {
            // The index becomes the position by which ZoneList sorts, so the array's order is the
            // order shown.
            Execute("INSERT INTO user_zones (user_id, zone_id, position) VALUES ($u, $z, $p)", ("$u", id), ("$z", zones[i]), ("$p", i));
        }

        return id;
    }

    private void SeedVisit(long user, DateTimeOffset at, string rut, string nombre, string apellido, string email,
        string period, string custom, string zones, int weekdays)
    {
        var record = new Invitaciones
        {
            Rut = rut, Nombre = nombre, Apellido = apellido, Email = email, Estado = true,
            Propiedad0 = period, Propiedad1 = custom, Propiedad2 = zones, Propiedad3 = DemoAccounts.Empresa,
        };
        // Must come before the insert, which reads the days back from the record with
        // Weekdays.Mask.
        Weekdays.Apply(weekdays, record);
        var passId = PassMaker.NewPassId();
        // AddInvitation would not do here: it opens its own transaction, which SQLite cannot nest,
        // and dates the visit now instead of at the given time.
        InsertInvitation(user, record, at, passId, PassMaker.RenderPng(passId));
    }

    /// <summary>
    /// The invariant culture keeps "/" as the separator whatever the machine's locale: 5 March 2025
    /// gives 05/03/25.
    /// </summary>
    private static string Day(DateTimeOffset at) => at.ToString("dd/MM/yy", CultureInfo.InvariantCulture);
}
