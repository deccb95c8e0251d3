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
}

/// <summary>
/// Limits guessing: an account may be tried <see cref="PerAccount"/> times, and one client
/// <see cref="PerClient"/> times over all accounts, within <see cref="Window"/> of the first try; then every
/// try is refused, the right one too, until that window is over. A try is counted before it is checked, so
/// parallel requests cannot slip past the count; one that turns out right is taken back.
/// Kept in memory, checked only when asked: nothing runs while nobody tries.
/// </summary>
internal sealed class AttemptLimiter(TimeProvider clock)
{
    public const int PerAccount = 5;
    public const int PerClient = 20;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    // Each distinct address or account tried costs one entry; past this, the oldest go first.
    private const int MaxEntries = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<(Guess Guess, bool IsClient, string Key), Tally> _tallies = new();

    private sealed class Tally(DateTimeOffset start)
    {
        public DateTimeOffset Start { get; } = start;
        public int Count { get; set; }
    }

    /// <summary>
    /// Counts one try for the account and the client and returns true; or, when either has no tries left in its
    /// window, counts nothing and gives how long until it has.
    /// </summary>
    public bool TryAttempt(Guess guess, string account, IPAddress? client, out TimeSpan wait)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var accountTally = Current((guess, false, account), now);
            var clientTally = Current((guess, true, ClientKey(client)), now);
            wait = TimeSpan.Zero;
            if (accountTally?.Count >= PerAccount)
            {
                wait = accountTally.Start + Window - now;
            }

            if (clientTally?.Count >= PerClient)
            {
                wait = Max(wait, clientTally.Start + Window - now);
            }

            if (wait > TimeSpan.Zero)
            {
                return false;
            }

            Open((guess, false, account), accountTally, now).Count++;
            Open((guess, true, ClientKey(client)), clientTally, now).Count++;
            return true;
        }
    }

    /// <summary>The try was right: the account starts afresh, and the client gets its try back.</summary>
    public void Succeeded(Guess guess, string account, IPAddress? client)
    {
        lock (_gate)
        {
            _tallies.Remove((guess, false, account));
            if (_tallies.TryGetValue((guess, true, ClientKey(client)), out var tally) && tally.Count > 0)
            {
                tally.Count--;
            }
        }
    }

    private static string ClientKey(IPAddress? client) =>
        client is null ? "" : (client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client).ToString();

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    // The tally whose window is still open, or null; a closed one is dropped.
    private Tally? Current((Guess, bool, string) key, DateTimeOffset now)
    {
        if (!_tallies.TryGetValue(key, out var tally))
        {
            return null;
        }

        if (now < tally.Start + Window)
        {
            return tally;
        }

        _tallies.Remove(key);
        return null;
    }

    private Tally Open((Guess, bool, string) key, Tally? current, DateTimeOffset now)
    {
        if (current is not null)
        {
            return current;
        }

        if (_tallies.Count >= MaxEntries)
        {
            MakeRoom(now);
        }

        var tally = new Tally(now);
        _tallies[key] = tally;
        return tally;
    }

    private void MakeRoom(DateTimeOffset now)
    {
        foreach (var (key, tally) in _tallies.ToList())
        {
            if (now >= tally.Start + Window)
            {
                _tallies.Remove(key);
            }
        }

        if (_tallies.Count >= MaxEntries)
        {
            _tallies.Remove(_tallies.MinBy(entry => entry.Value.Start).Key);
        }
    }
}
