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

    /// <summary>
    /// Ends the account's tokens, all of them or all but the one whose digest is <paramref name="keepDigest"/>;
    /// how many ended.
    /// </summary>
    public int RevokeTokens(long userId, string? keepDigest = null)
    {
        var ended = Locked(() => Execute("DELETE FROM tokens WHERE user_id = $u AND digest IS NOT $keep", ("$u", userId), ("$keep", keepDigest)));
        if (ended > 0) TokensRevoked?.Invoke(userId);
        return ended;
    }

    /// <summary>Some of the account's tokens were ended (what they opened must close too).</summary>
    public event Action<long>? TokensRevoked;

    /// <summary>
    /// Keeps the digest of a new recovery code until it expires, and true; a code still pending is replaced
    /// only <paramref name="maxVoids"/> times within <paramref name="voidWindow"/>; past that it stays, and
    /// false, so that asking again and again cannot keep the owner from using the code they were sent.
    /// </summary>
    public bool OfferRecovery(long userId, string code, TimeSpan lifetime, int maxVoids, TimeSpan voidWindow)
    {
        var hash = PasswordHasher.Hash(code);
        return Locked(() =>
        {
            var row = Query<(long Expires, long Voids, long VoidsSince)?>(
                "SELECT expires_at, voids, voids_since FROM recoveries WHERE user_id = $u",
                r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("$u", userId)).FirstOrDefault();
            var (voids, since) = row is { } old && Now - old.VoidsSince < (long)voidWindow.TotalSeconds
                ? (old.Voids, old.VoidsSince)
                : (0L, Now);
            if (row is { } pending && pending.Expires > Now)
            {
                if (voids >= maxVoids)
                {
                    return false;
                }

                voids++;
            }

            Execute(
                """
                INSERT OR REPLACE INTO recoveries (user_id, code_hash, expires_at, tries, voids, voids_since)
                VALUES ($u, $h, $e, 0, $v, $s)
                """,
                ("$u", userId), ("$h", hash), ("$e", Now + (long)lifetime.TotalSeconds), ("$v", voids), ("$s", since));
            return true;
        });
    }

    /// <summary>
    /// True, and the recovery is used up, when <paramref name="code"/> is the one issued to the user and has
    /// neither expired nor been guessed at <paramref name="maxTries"/> times; a wrong code uses up one try.
    /// A used-up recovery keeps its row, so that its count of voided codes lives on.
    /// </summary>
    public bool TakeRecovery(long userId, string code, int maxTries) => Locked(() =>
    {
        var row = Query<(string Hash, long Expires, long Tries)?>(
            "SELECT code_hash, expires_at, tries FROM recoveries WHERE user_id = $u",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("$u", userId)).FirstOrDefault();
        var pending = row is { } found && found.Expires > Now && found.Hash.Length > 0 ? found : ((string Hash, long Expires, long Tries)?)null;
        // Checked even without a pending code, so the time taken does not tell whether one is.
        var matches = PasswordHasher.Verify(code, pending?.Hash);
        if (pending is not { } current)
        {
            return false;
        }

        if (matches || current.Tries + 1 >= maxTries)
        {
            Execute("UPDATE recoveries SET code_hash = '', expires_at = 0 WHERE user_id = $u", ("$u", userId));
            return matches;
        }

        Execute("UPDATE recoveries SET tries = tries + 1 WHERE user_id = $u", ("$u", userId));
        return false;
    });

    private static UserRow ReadUser(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7));
}
