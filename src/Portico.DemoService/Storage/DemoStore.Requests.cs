/*
 * Keeps the questions put to a user and the user's push registrations. A request is pending while
 * its answer column is NULL: PendingRequests selects on that, so a request leaves the list once
 * AnswerRequest has filled the column. Every database call runs inside Locked.
 */
using Microsoft.Data.Sqlite;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    public List<PendingRequest> PendingRequests(long userId) =>
        Locked(() => Query("SELECT id, user_id, text, answer FROM requests WHERE user_id = $u AND answer IS NULL ORDER BY id",
            ReadRequest, ("$u", userId)));

    /// <summary>Records the user's answer; false when the request is not the user's.</summary>
    public bool AnswerRequest(long userId, long requestId, bool answer) =>
        Locked(() => Execute("UPDATE requests SET answer = $a, answered_at = $now WHERE id = $id AND user_id = $u",
            ("$a", answer ? 1 : 0), ("$now", Now), ("$id", requestId), ("$u", userId)) > 0);

    /// <summary>The devices an account keeps registered; a newer one pushes out the one registered longest ago.</summary>
    public const int PushRegistrationsKept = 20;

    /// <summary>
    /// The primary key is user, provider and registration id together, so one registration id may
    /// be held by several users.
    /// </summary>
    public void SavePushRegistration(long userId, string sentUser, string provider, string registrationId) =>
        Locked(() =>
        {
            // Registering again updates the row, and its fresh time makes it one of the last to be
            // pushed out.
            Execute(
                """
                INSERT INTO push_registrations (user_id, provider, registration_id, sent_user, at) VALUES ($u, $p, $r, $s, $now)
                ON CONFLICT (user_id, provider, registration_id) DO UPDATE SET sent_user = excluded.sent_user, at = excluded.at
                """,
                ("$u", userId), ("$p", provider), ("$r", registrationId), ("$s", sentUser), ("$now", Now));
            // Runs after the upsert so that the new row counts: with 21 rows, the one with the
            // oldest time goes. Times are whole seconds, so rowid breaks ties.
            Execute(
                """
                DELETE FROM push_registrations WHERE user_id = $u AND rowid NOT IN
                    (SELECT rowid FROM push_registrations WHERE user_id = $u ORDER BY at DESC, rowid DESC LIMIT $keep)
                """,
                ("$u", userId), ("$keep", PushRegistrationsKept));
        });

    private static PendingRequest ReadRequest(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3) != 0);
}
