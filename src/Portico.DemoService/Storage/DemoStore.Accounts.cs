using Microsoft.Data.Sqlite;
using Portico.DemoService.Security;

namespace Portico.DemoService.Storage;

internal sealed partial class DemoStore
{
    private const string UserColumns = """
        SELECT u.id, u.organisation_id, u.email, u.rut, u.nombre, u.apellido, u.tipo, o.empresa
        FROM users u JOIN organisations o ON o.id = u.organisation_id
        """;

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    public UserRow? FindUser(string? email) =>
        string.IsNullOrWhiteSpace(email)
            ? null
            : Locked(() => Query(UserColumns + " WHERE u.email_key = $key", ReadUser, ("$key", EmailKey(email))).FirstOrDefault());

    public UserRow? FindUser(long id) =>
        Locked(() => Query(UserColumns + " WHERE u.id = $id", ReadUser, ("$id", id)).FirstOrDefault());

    /// <summary>The account when email and password match; the hash is compared in constant time.</summary>
    public UserRow? CheckPassword(string? email, string? password)
    {
        var key = EmailKey(email ?? "");
        var stored = key.Length == 0
            ? null
            : Locked(() => Scalar("SELECT password_hash FROM users WHERE email_key = $key", ("$key", key)) as string);
        var ok = PasswordHasher.Verify(password ?? "", stored);
        return ok && password is { Length: > 0 } ? FindUser(email) : null;
    }

    public void SetPassword(long userId, string password)
    {
        var hash = PasswordHasher.Hash(password);
        Locked(() => Execute("UPDATE users SET password_hash = $hash WHERE id = $id", ("$hash", hash), ("$id", userId)));
    }

    /// <summary>Stores the digest of a new token; returns the token and its issue and expiry times.</summary>
    public (string Token, DateTimeOffset Issued, DateTimeOffset Expires) IssueToken(long userId, TimeSpan lifetime)
    {
        var token = TokenCodec.NewToken();
        var issued = DateTimeOffset.FromUnixTimeSeconds(Now);
        var expires = issued + lifetime;
        Locked(() =>
        {
            Execute("DELETE FROM tokens WHERE expires_at <= $now", ("$now", Now));
            Execute("INSERT INTO tokens (digest, user_id, issued_at, expires_at) VALUES ($d, $u, $i, $e)",
                ("$d", TokenCodec.Digest(token)), ("$u", userId), ("$i", issued.ToUnixTimeSeconds()), ("$e", expires.ToUnixTimeSeconds()));
        });
        return (token, issued, expires);
    }

    /// <summary>The user id of an unexpired token, whether or not the account still exists.</summary>
    public long? UserIdForToken(string digest) =>
        Locked(() => Scalar("SELECT user_id FROM tokens WHERE digest = $d AND expires_at > $now", ("$d", digest), ("$now", Now)) as long?);

    /// <summary>The user's zone list: "name-kind-code" entries joined by ";".</summary>
    public string ZoneList(long userId) =>
        string.Join(';', Locked(() => Query(
            """
            SELECT z.name, z.kind, z.code FROM user_zones uz JOIN zones z ON z.id = uz.zone_id
            WHERE uz.user_id = $u ORDER BY uz.position
            """,
            r => r.GetString(0) + "-" + r.GetString(1) + "-" + r.GetString(2), ("$u", userId))));

    public bool HasZone(long userId, string zone) =>
        Locked(() => Scalar(
            "SELECT 1 FROM user_zones uz JOIN zones z ON z.id = uz.zone_id WHERE uz.user_id = $u AND z.name = $z",
            ("$u", userId), ("$z", zone))) is not null;

    /// <summary>Keeps the digest of a recovery code until it expires; a new request replaces the old one.</summary>
    public void SaveRecovery(long userId, string code, TimeSpan lifetime)
    {
        var hash = PasswordHasher.Hash(code);
        Locked(() => Execute(
            "INSERT OR REPLACE INTO recoveries (user_id, code_hash, expires_at, tries) VALUES ($u, $h, $e, 0)",
            ("$u", userId), ("$h", hash), ("$e", Now + (long)lifetime.TotalSeconds)));
    }

    /// <summary>
    /// True, and the recovery is used up, when <paramref name="code"/> is the one issued to the user and has
    /// neither expired nor been guessed at <paramref name="maxTries"/> times; a wrong code uses up one try.
    /// </summary>
    public bool TakeRecovery(long userId, string code, int maxTries) => Locked(() =>
    {
        var row = Query<(string? Hash, long Expires, long Tries)>(
            "SELECT code_hash, expires_at, tries FROM recoveries WHERE user_id = $u",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("$u", userId)).FirstOrDefault();
        // Checked even without a recovery, so the time taken does not tell whether one is pending.
        var matches = PasswordHasher.Verify(code, row.Hash);
        if (row.Hash is null)
        {
            return false;
        }

        if (row.Expires <= Now || matches || row.Tries + 1 >= maxTries)
        {
            Execute("DELETE FROM recoveries WHERE user_id = $u", ("$u", userId));
            return matches && row.Expires > Now;
        }

        Execute("UPDATE recoveries SET tries = tries + 1 WHERE user_id = $u", ("$u", userId));
        return false;
    });

    private static UserRow ReadUser(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7));
}
