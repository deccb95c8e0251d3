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
