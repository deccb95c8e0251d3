using System.Net;

namespace Portico.DemoService.Security;

/// <summary>What a caller may be guessing at; each keeps counts of its own.</summary>
internal enum Guess
{
    /// <summary>An account's password, at "/Token" or the console's sign-in (one count for both doors).</summary>
    Password,
    /// <summary>Asking for a recovery code: each request mails one.</summary>
    RecoveryRequest,
    /// <summary>A recovery code, at the reset.</summary>
    RecoveryCode,
    /// <summary>Asking discovery whether an address has an account.</summary>
    Discovery,
}

/// <summary>
/// Limits guessing. Per account, whatever the source: <see cref="FreeTries"/> tries, then each next try only
/// after a pause that doubles from <see cref="FirstPause"/> to <see cref="LongestPause"/>; a try during the pause
/// is refused, the right one too, and counts nothing, so knocking does not lengthen it; a right try, or
/// <see cref="Forget"/> without one, starts the account afresh. That is a slowdown its owner survives (about ten
/// tries in the first hour, then two an hour), and a session already signed in is never touched by it. Per
/// client besides: <see cref="PerClient"/> tries over all accounts from one address within
/// <see cref="ClientWindow"/>. A try is counted before it is checked, so parallel requests cannot slip past the
/// count; one that turns out right is taken back. An account's count is never dropped while it lasts; only
/// counts of addresses without an account and of clients share a bounded table, whose oldest go first.
/// Kept in memory, checked only when asked: nothing runs while nobody tries.
/// </summary>
internal sealed class AttemptLimiter(TimeProvider clock, Func<string, bool> isAccount)
{
    public const int FreeTries = 5;
    public static readonly TimeSpan FirstPause = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan Forget = TimeSpan.FromHours(24);
    public const int PerClient = 20;
    public static readonly TimeSpan ClientWindow = TimeSpan.FromMinutes(10);

    /// <summary>Counts of addresses without an account and of clients kept at once; past this, the oldest go.</summary>
    public const int MaxStrangers = 10_000;

    private readonly Lock _gate = new();
    // The counts of real accounts: as many as there are accounts, none ever pushed out by others.
    private readonly Dictionary<(Guess Guess, string Key), Tally> _accounts = new();
    private readonly Dictionary<(Guess Guess, bool IsClient, string Key), Tally> _strangers = new();

    private sealed class Tally(DateTimeOffset start)
    {
        public DateTimeOffset Start { get; } = start;
        public DateTimeOffset Last { get; set; } = start;
        public int Count { get; set; }
    }

    /// <summary>The pause after an account's n-th counted try (none before <see cref="FreeTries"/>).</summary>
    public static TimeSpan PauseAfter(int count) => count < FreeTries
        ? TimeSpan.Zero
        : TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(count - FreeTries, 16)));

    /// <summary>
    /// Counts one try for the account and the client and returns true; or, when either may not try yet, counts
    /// nothing and gives how long until it may.
    /// </summary>
    public bool TryAttempt(Guess guess, string account, IPAddress? client, out TimeSpan wait)
    {
        // Asked outside the lock: it reads the store.
        var known = isAccount(account);
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var accountTally = AccountTally(guess, account, known, now);
            var clientKey = (guess, true, ClientKey(client));
            var clientTally = Current(clientKey, now);
            wait = TimeSpan.Zero;
            if (accountTally is not null)
            {
                wait = accountTally.Last + PauseAfter(accountTally.Count) - now;
            }

            if (clientTally?.Count >= PerClient)
            {
                wait = Max(wait, clientTally.Start + ClientWindow - now);
            }

            if (wait > TimeSpan.Zero)
            {
                return false;
            }

            wait = TimeSpan.Zero;
            var counted = accountTally ?? OpenAccount(guess, account, known, now);
            counted.Count++;
            counted.Last = now;
            (clientTally ?? Open(_strangers, clientKey, now)).Count++;
            return true;
        }
    }

    /// <summary>
    /// The try was right: the account starts afresh (a right recovery code also ends the count of the codes asked
    /// for), and the client gets its try back.
    /// </summary>
    public void Succeeded(Guess guess, string account, IPAddress? client)
    {
        lock (_gate)
        {
            _accounts.Remove((guess, account));
            _strangers.Remove((guess, false, account));
            if (guess == Guess.RecoveryCode)
            {
                _accounts.Remove((Guess.RecoveryRequest, account));
            }

            if (_strangers.TryGetValue((guess, true, ClientKey(client)), out var tally) && tally.Count > 0)
            {
                tally.Count--;
            }
        }
    }

    private static string ClientKey(IPAddress? client) =>
        client is null ? "" : (client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client).ToString();

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    // The account's count while it lasts, or null; one forgotten is dropped.
    private Tally? AccountTally(Guess guess, string account, bool known, DateTimeOffset now)
    {
        if (!known)
        {
            return Current((guess, false, account), now);
        }

        if (!_accounts.TryGetValue((guess, account), out var kept))
        {
            return null;
        }

        if (now < kept.Last + Forget)
        {
            return kept;
        }

        _accounts.Remove((guess, account));
        return null;
    }

    private Tally OpenAccount(Guess guess, string account, bool known, DateTimeOffset now)
    {
        if (!known)
        {
            // Counted as an account's would be, so the answers do not tell which addresses have one.
            _strangers.Remove((guess, false, account));
            return Open(_strangers, (guess, false, account), now);
        }

        var tally = new Tally(now);
        _accounts[(guess, account)] = tally;
        return tally;
    }

    // A stranger's tally while it lasts, or null; one that is over is dropped.
    private Tally? Current((Guess, bool IsClient, string) key, DateTimeOffset now)
    {
        if (!_strangers.TryGetValue(key, out var tally))
        {
            return null;
        }

        if (!Over(key.IsClient, tally, now))
        {
            return tally;
        }

        _strangers.Remove(key);
        return null;
    }

    private static bool Over(bool isClient, Tally tally, DateTimeOffset now) =>
        isClient ? now >= tally.Start + ClientWindow : now >= tally.Last + Forget;

    private Tally Open(Dictionary<(Guess, bool, string), Tally> table, (Guess, bool, string) key, DateTimeOffset now)
    {
        if (table.Count >= MaxStrangers)
        {
            MakeRoom(now);
        }

        var tally = new Tally(now);
        table[key] = tally;
        return tally;
    }

    private void MakeRoom(DateTimeOffset now)
    {
        foreach (var (key, tally) in _strangers.ToList())
        {
            if (Over(key.IsClient, tally, now))
            {
                _strangers.Remove(key);
            }
        }

        if (_strangers.Count >= MaxStrangers)
        {
            _strangers.Remove(_strangers.MinBy(entry => entry.Value.Last).Key);
        }
    }
}
