/*
 * Gives direct access to stored rows across all users and organisations, and adds or deletes
 * accounts. The reads reuse the column lists and row readers of the normal queries, so a change to
 * those shows up here as well.
 */
namespace Portico.DemoService.Storage;

// What the tests read and change behind the service's back.
internal sealed partial class DemoStore
{
    public List<GateEvent> AllEvents() =>
        Locked(() => Query(EventColumns + " ORDER BY id", ReadEvent));

    public List<InvitationRow> AllInvitations() =>
        Locked(() => Query(InvitationColumns + " ORDER BY i.id", ReadInvitation));

    public List<PendingRequest> AllRequests() =>
        Locked(() => Query("SELECT id, user_id, text, answer FROM requests ORDER BY id", ReadRequest));

    /// <summary>
    /// Sorted by the last time each was saved, in whole seconds; saving a registration again moves
    /// it towards the end.
    /// </summary>
    public List<PushRegistration> AllPushRegistrations() =>
        Locked(() => Query("SELECT user_id, sent_user, provider, registration_id FROM push_registrations ORDER BY at",
            r => new PushRegistration(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3))));

    public string? PasswordHash(string email) =>
        Locked(() => Scalar("SELECT password_hash FROM users WHERE email_key = $k", ("$k", EmailKey(email))) as string);

    /// <summary>
    /// Foreign keys cascade to the account's zones, invitations, passes, requests, push
    /// registrations and recovery; its tokens and events stay.
    /// </summary>
    public bool DeleteUser(string email) =>
        Locked(() => Execute("DELETE FROM users WHERE email_key = $k", ("$k", EmailKey(email))) > 0);

    /// <summary>
    /// Joins the organisation with the lowest id, so one must exist: otherwise MIN gives NULL and
    /// the NOT NULL column rejects the row. The account starts without zones.
    /// </summary>
    public long AddUser(string email, string password, string rut, string nombre, string apellido, string tipo)
    {
        // Hashed before the lock is taken, so other callers do not wait for it.
        var hash = Security.PasswordHasher.Hash(password);
        return Locked(() => (long)Scalar(
            """
            INSERT INTO users (organisation_id, email, email_key, password_hash, rut, nombre, apellido, tipo)
            VALUES ((SELECT MIN(id) FROM organisations), $e, $k, $h, $r, $n, $a, $t) RETURNING id
            """,
            ("$e", email), ("$k", EmailKey(email)), ("$h", hash), ("$r", rut), ("$n", nombre), ("$a", apellido), ("$t", tipo))!);
    }
}
