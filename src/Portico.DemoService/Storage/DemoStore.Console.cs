namespace Portico.DemoService.Storage;

/// <summary>A request as the staff console lists it: for whom, what, and the answer once given.</summary>
internal sealed record ConsoleRequest(long Id, string Email, string Nombre, string Apellido, string Text, bool? Answer);

// What the staff console and the push stream read and write.
internal sealed partial class DemoStore
{
    public const int ConsoleLength = 20;

    /// <summary>A new request waiting for the user's yes or no; its identifier.</summary>
    public long AddRequest(long userId, string text) =>
        Locked(() => (long)Scalar("INSERT INTO requests (user_id, text) VALUES ($u, $t) RETURNING id", ("$u", userId), ("$t", text))!);

    public bool HasPushRegistration(long userId, string provider, string registrationId) =>
        Locked(() => Scalar(
            "SELECT 1 FROM push_registrations WHERE user_id = $u AND provider = $p AND registration_id = $r",
            ("$u", userId), ("$p", provider), ("$r", registrationId))) is not null;

    /// <summary>The accounts of an organisation, residents first, then by name.</summary>
    public List<UserRow> Members(long organisationId) =>
        Locked(() => Query(UserColumns + " WHERE u.organisation_id = $o ORDER BY u.tipo, u.nombre, u.apellido", ReadUser,
            ("$o", organisationId)));

    /// <summary>The newest requests of an organisation's accounts first.</summary>
    public List<ConsoleRequest> RecentRequests(long organisationId) =>
        Locked(() => Query(
            """
            SELECT r.id, u.email, u.nombre, u.apellido, r.text, r.answer
            FROM requests r JOIN users u ON u.id = r.user_id
            WHERE u.organisation_id = $o ORDER BY r.id DESC LIMIT $n
            """,
            r => new ConsoleRequest(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt64(5) != 0),
            ("$o", organisationId), ("$n", ConsoleLength)));
}

// The console's sessions and the keys of its cookies, kept in the database so that a restart keeps them.
internal sealed partial class DemoStore
{
    public void SaveConsoleSession(string digest, long? userId, byte[] ticket, long endsAt) =>
        Locked(() => Execute(
            "INSERT OR REPLACE INTO console_sessions (digest, user_id, ticket, ends_at) VALUES ($d, $u, $t, $e)",
            ("$d", digest), ("$u", userId), ("$t", ticket), ("$e", endsAt)));

    /// <summary>The session's ticket and when it ends, or null.</summary>
    public (byte[] Ticket, long EndsAt)? ConsoleSession(string digest) =>
        Locked(() => Query("SELECT ticket, ends_at FROM console_sessions WHERE digest = $d",
            r => ((byte[])r.GetValue(0), r.GetInt64(1)), ("$d", digest)) is [var found] ? found : ((byte[], long)?)null);

    /// <summary>Moves the end of an open session; false when there is none (ended, or never begun).</summary>
    public bool ExtendConsoleSession(string digest, long endsAt, long now, byte[]? ticket = null) =>
        Locked(() => Execute(
            "UPDATE console_sessions SET ends_at = $e, ticket = coalesce($t, ticket) WHERE digest = $d AND ends_at > $n",
            ("$d", digest), ("$e", endsAt), ("$n", now), ("$t", ticket)) == 1);

    /// <summary>Ends one session; the account it was of, when it was one's.</summary>
    public long? EndConsoleSession(string digest) =>
        Locked(() => Query("DELETE FROM console_sessions WHERE digest = $d RETURNING user_id",
            r => r.IsDBNull(0) ? (long?)null : r.GetInt64(0), ("$d", digest)) is [var userId] ? userId : null);

    /// <summary>Ends every console session of an account; how many ended.</summary>
    public int EndConsoleSessions(long userId) =>
        Locked(() => Execute("DELETE FROM console_sessions WHERE user_id = $u", ("$u", userId)));

    /// <summary>Drops ended sessions and, past <paramref name="max"/> open ones, the least recently used.</summary>
    public void TrimConsoleSessions(long now, int max) =>
        Locked(() =>
        {
            Execute("DELETE FROM console_sessions WHERE ends_at <= $n", ("$n", now));
            Execute(
                "DELETE FROM console_sessions WHERE digest IN (SELECT digest FROM console_sessions ORDER BY ends_at DESC LIMIT -1 OFFSET $m)",
                ("$m", max - 1));
        });

    public List<string> ProtectionKeys() => Locked(() => Query("SELECT xml FROM protection_keys ORDER BY id", r => r.GetString(0)));

    public void AddProtectionKey(string xml) => Locked(() => Execute("INSERT INTO protection_keys (xml) VALUES ($x)", ("$x", xml)));
}
