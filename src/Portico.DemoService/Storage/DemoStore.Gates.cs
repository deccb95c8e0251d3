/*
 * Writes gate openings to the events table and reads them back as an organisation's feed.
 * RecordGateEvent, like the seeding, goes through InsertEvent, which builds its result from the
 * values it stored instead of querying again. LatestEvents reads rows with EventColumns and
 * ReadEvent, which must agree on the order of columns.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    public const int FeedLength = 50;

    /// <summary>Records an opening by the user, dated in local time as the feed shows it.</summary>
    public GateEvent RecordGateEvent(UserRow user, string zone, bool isExit) =>
        Locked(() => InsertEvent(user.OrganisationId, user.Id, user.Rut, user.Nombre, user.Apellido, user.Empresa, zone, isExit, LocalNow));

    /// <summary>The newest events of an organisation first, at most <see cref="FeedLength"/>.</summary>
    public List<GateEvent> LatestEvents(long organisationId) =>
        Locked(() => Query(EventColumns + " WHERE organisation_id = $o ORDER BY at DESC, id DESC LIMIT $n",
            ReadEvent, ("$o", organisationId), ("$n", FeedLength)));

    /// <summary>
    /// Call with the lock held. The moment is stored twice over: as local date and time texts for
    /// display, and as Unix seconds for sorting, since dd/MM/yyyy text does not sort by date.
    /// </summary>
    private GateEvent InsertEvent(long organisationId, long? userId, string rut, string nombre, string apellido,
        string empresa, string zone, bool isExit, DateTimeOffset at)
    {
        // Uses the offset carried by the value, so 14:05 at -03:00 is stored as 14:05, not 17:05.
        var fecha = at.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        var hora = at.ToString("HH:mm", CultureInfo.InvariantCulture);
        var id = (long)Scalar(
            """
            INSERT INTO events (organisation_id, user_id, rut, nombre, apellido, empresa, zone, is_exit, fecha, hora, at)
            VALUES ($o, $u, $rut, $n, $a, $e, $z, $x, $f, $h, $at) RETURNING id
            """,
            ("$o", organisationId), ("$u", userId), ("$rut", rut), ("$n", nombre), ("$a", apellido), ("$e", empresa),
            ("$z", zone), ("$x", isExit ? 1 : 0), ("$f", fecha), ("$h", hora), ("$at", at.ToUnixTimeSeconds()))!;
        return new GateEvent(id, userId, rut, nombre, apellido, empresa, zone, isExit, fecha, hora);
    }

    private const string EventColumns =
        "SELECT id, user_id, rut, nombre, apellido, empresa, zone, is_exit, fecha, hora FROM events";

    /// <summary>
    /// Reads by position, so a column added to EventColumns belongs at the end or shifts these
    /// numbers.
    /// </summary>
    private static GateEvent ReadEvent(SqliteDataReader r) =>
        new(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4),
            r.GetString(5), r.GetString(6), r.GetInt64(7) != 0, r.GetString(8), r.GetString(9));
}
