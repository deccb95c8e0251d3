using System.Buffers.Text;
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Portico.DemoService.Lobby;

/// <summary>
/// The console's sessions, held by the service: the cookie carries only a random key into this table, so
/// "Salir" (or a password reset) ends a session for good, and a cookie captured before then opens nothing.
/// A session ends after <see cref="IdleLimit"/> without use. Kept in memory: a restart signs everyone out.
/// </summary>
internal sealed class ConsoleSessions(TimeProvider clock) : ITicketStore
{
    public static readonly TimeSpan IdleLimit = TimeSpan.FromHours(8);

    // One per browser that signed in; past this, the least recently used goes.
    private const int MaxSessions = 1000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    private sealed record Session(AuthenticationTicket Ticket, long? UserId, DateTimeOffset Ends);

    /// <summary>Sessions open now, expired ones aside.</summary>
    public int Count
    {
        get
        {
            var now = clock.GetUtcNow();
            lock (_gate)
            {
                return _sessions.Values.Count(s => s.Ends > now);
            }
        }
    }

    /// <summary>An account's session ended (signed out, ended by a password change or reset): its user id.</summary>
    public event Action<long>? Ended;

    /// <summary>The key of the session the request came with, once its cookie has been read; null without one.</summary>
    public static string? KeyOf(HttpContext http) => http.Items[typeof(ConsoleSessions)] as string;

    /// <summary>Whether the session behind that key is still open.</summary>
    public bool IsOpen(string? key)
    {
        if (key is null) return false;
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            return _sessions.TryGetValue(key, out var session) && session.Ends > now;
        }
    }

    /// <summary>Ends every session of an account; how many ended.</summary>
    public int EndFor(long userId)
    {
        int count;
        lock (_gate)
        {
            var keys = _sessions.Where(s => s.Value.UserId == userId).Select(s => s.Key).ToList();
            foreach (var key in keys)
            {
                _sessions.Remove(key);
            }

            count = keys.Count;
        }

        if (count > 0) Ended?.Invoke(userId);
        return count;
    }

    public Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        var key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (_sessions.Count >= MaxSessions)
            {
                MakeRoom(now);
            }

            _sessions[key] = New(ticket, now);
        }

        return Task.FromResult(key);
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            // Only a session that is still open is renewed; an ended one stays ended.
            if (_sessions.TryGetValue(key, out var session) && session.Ends > now)
            {
                _sessions[key] = New(ticket, now);
            }
        }

        return Task.CompletedTask;
    }

    public Task<AuthenticationTicket?> RetrieveAsync(string key, HttpContext httpContext, CancellationToken cancellationToken)
    {
        // Kept for the request: a stream opened with this session ends when the session does.
        httpContext.Items[typeof(ConsoleSessions)] = key;
        return RetrieveAsync(key);
    }

    public Task<AuthenticationTicket?> RetrieveAsync(string key)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_sessions.TryGetValue(key, out var session))
            {
                return Task.FromResult<AuthenticationTicket?>(null);
            }

            if (session.Ends <= now)
            {
                _sessions.Remove(key);
                return Task.FromResult<AuthenticationTicket?>(null);
            }

            // Each use keeps an active console open: the idle limit counts from the last request.
            _sessions[key] = session with { Ends = now + IdleLimit };
            return Task.FromResult<AuthenticationTicket?>(session.Ticket);
        }
    }

    public Task RemoveAsync(string key)
    {
        long? userId;
        lock (_gate)
        {
            userId = _sessions.Remove(key, out var session) ? session.UserId : null;
        }

        if (userId is { } id) Ended?.Invoke(id);
        return Task.CompletedTask;
    }

    private static Session New(AuthenticationTicket ticket, DateTimeOffset now)
    {
        var id = ticket.Principal.FindFirstValue(ClaimTypes.NameIdentifier);
        long? userId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
        return new Session(ticket, userId, now + IdleLimit);
    }

    private void MakeRoom(DateTimeOffset now)
    {
        foreach (var (key, session) in _sessions.ToList())
        {
            if (session.Ends <= now)
            {
                _sessions.Remove(key);
            }
        }

        if (_sessions.Count >= MaxSessions)
        {
            _sessions.Remove(_sessions.MinBy(s => s.Value.Ends).Key);
        }
    }
}
