/*
 * Stores, lists and deletes the invitations of a user, each with at most one pass image.
 * AddInvitation checks the user's limit and lets InsertInvitation write the invitation and its
 * pass in one transaction. Invitations reads both back through InvitationColumns and
 * ReadInvitation, which must agree on column order. Deleting an invitation takes its pass along by
 * the schema's cascade.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Portico.DemoService.Records;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    /// <summary>
    /// Stores an invitation of the user together with its pass; null when the user already has
    /// <paramref name="keep"/> visits.
    /// </summary>
    public InvitationRow? AddInvitation(long userId, Invitaciones record, string passId, byte[] passPng, int keep = FieldLimits.VisitsPerAccount) =>
        Locked(() =>
        {
            // Counted under the same lock as the insert, so two parallel calls cannot both take
            // the last place. With keep at 3, a user with two visits gets a third, and the next
            // call returns null.
            if ((long)Scalar("SELECT COUNT(*) FROM invitations WHERE user_id = $u", ("$u", userId))! >= keep)
            {
                return null;
            }

            // Invitation and pass are stored together or not at all: an exception before Commit
            // disposes the transaction, which rolls it back.
            using var transaction = _connection.BeginTransaction();
            var row = InsertInvitation(userId, record, LocalNow, passId, passPng);
            transaction.Commit();
            return row;
        });

    /// <summary>The user's invitations, newest first.</summary>
    public List<InvitationRow> Invitations(long userId) =>
        Locked(() => Query(InvitationColumns + " WHERE i.user_id = $u ORDER BY i.id DESC", ReadInvitation, ("$u", userId)));

    /// <summary>Deletes the user's invitations whose visitor RUT matches, separators and case aside.</summary>
    public int DeleteInvitations(long userId, string rut)
    {
        // Stored RUTs keep the form they were saved in, so both sides are normalised here in C#
        // rather than compared in SQL.
        var wanted = RutForms.Normalise(rut);
        return Locked(() =>
        {
            var ids = Query("SELECT id, rut FROM invitations WHERE user_id = $u", r => (Id: r.GetInt64(0), Rut: r.GetString(1)), ("$u", userId))
                .Where(row => RutForms.Normalise(row.Rut) == wanted)
                .Select(row => row.Id)
                .ToList();
            foreach (var id in ids)
            {
                // The pass row goes too, through ON DELETE CASCADE, which works only while
                // foreign_keys is on.
                Execute("DELETE FROM invitations WHERE id = $id", ("$id", id));
            }

            return ids.Count;
        });
    }

    /// <summary>
    /// Call it with the lock held, and inside a transaction when a pass is given, since it may run
    /// two inserts.
    /// </summary>
    private InvitationRow InsertInvitation(long userId, Invitaciones record, DateTimeOffset at, string? passId, byte[]? passPng)
    {
        // The invariant culture keeps "/" and ":" as written; another culture may put its own
        // separators in their place.
        var fecha = at.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        var hora = at.ToString("HH:mm", CultureInfo.InvariantCulture);
        var weekdays = Weekdays.Mask(record);
        // Missing texts are stored as "", because the columns are NOT NULL. RETURNING hands back
        // the new id, which the pass row needs.
        var id = (long)Scalar(
            """
            INSERT INTO invitations (user_id, rut, nombre, apellido, email, period, custom_period, zones, company, weekdays, fecha, hora, created_at)
            VALUES ($u, $rut, $n, $a, $m, $p0, $p1, $p2, $p3, $w, $f, $h, $at) RETURNING id
            """,
            ("$u", userId), ("$rut", record.Rut ?? ""), ("$n", record.Nombre ?? ""), ("$a", record.Apellido ?? ""),
            ("$m", record.Email ?? ""), ("$p0", record.Propiedad0 ?? ""), ("$p1", record.Propiedad1 ?? ""),
            ("$p2", record.Propiedad2 ?? ""), ("$p3", record.Propiedad3 ?? ""), ("$w", weekdays), ("$f", fecha),
            ("$h", hora), ("$at", at.ToUnixTimeSeconds()))!;
        if (passId is not null && passPng is not null)
        {
            Execute("INSERT INTO passes (pass_id, invitation_id, png) VALUES ($p, $i, $png)", ("$p", passId), ("$i", id), ("$png", passPng));
        }

        return new InvitationRow(id, userId, record.Rut ?? "", record.Nombre ?? "", record.Apellido ?? "", record.Email ?? "",
            record.Propiedad0 ?? "", record.Propiedad1 ?? "", record.Propiedad2 ?? "", record.Propiedad3 ?? "", weekdays, fecha, hora,
            passId, passPng);
    }

    /// <summary>
    /// The LEFT JOIN keeps invitations without a pass. As passes.invitation_id is unique, no
    /// invitation appears twice.
    /// </summary>
    private const string InvitationColumns = """
        SELECT i.id, i.user_id, i.rut, i.nombre, i.apellido, i.email, i.period, i.custom_period, i.zones, i.company,
               i.weekdays, i.fecha, i.hora, p.pass_id, p.png
        FROM invitations i LEFT JOIN passes p ON p.invitation_id = i.id
        """;

    /// <summary>
    /// Reads by position, so a change to the column list in InvitationColumns must be made here
    /// too. Columns 13 and 14 are NULL when the invitation has no pass.
    /// </summary>
    private static InvitationRow ReadInvitation(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
            r.GetString(7), r.GetString(8), r.GetString(9), r.GetInt32(10), r.GetString(11), r.GetString(12),
            r.IsDBNull(13) ? null : r.GetString(13), r.IsDBNull(14) ? null : (byte[])r.GetValue(14));
}
