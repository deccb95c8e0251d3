using System.Buffers.Text;
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Lobby;

/// <summary>
/// The console's sessions, held by the service: the cookie carries only a random key into this table, so
/// "Salir" (or a password change or reset) ends a session for good, and a cookie captured before then opens
/// nothing. A session ends after <see cref="IdleLimit"/> without use. Kept in the service's database, by the
/// key's digest only: a concierge's open console goes on working after the demo restarts.
/// </summary>
internal sealed class ConsoleSessions(DemoStore store, TimeProvider clock) : ITicketStore
{
    public static readonly TimeSpan IdleLimit = TimeSpan.FromHours(8);

    // One per browser that signed in; past this, the least recently used goes.
    private const int MaxSessions = 1000;

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private long Ends => (clock.GetUtcNow() + IdleLimit).ToUnixTimeSeconds();

    /// <summary>An account's session ended (signed out, ended by a password change or reset): its user id.</summary>
    public event Action<long>? Ended;

    /// <summary>The key of the session the request came with, once its cookie has been read; null without one.</summary>
    public static string? KeyOf(HttpContext http) => http.Items[typeof(ConsoleSessions)] as string;

    /// <summary>Whether the session behind that key is still open.</summary>
    public bool IsOpen(string? key) =>
        key is not null && store.ConsoleSession(TokenCodec.Digest(key)) is { } session && session.EndsAt > Now;

    /// <summary>Ends every session of an account; how many ended.</summary>
    public int EndFor(long userId)
    {
        var count = store.EndConsoleSessions(userId);
        if (count > 0) Ended?.Invoke(userId);
        return count;
    }

    public Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        var key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        store.TrimConsoleSessions(Now, MaxSessions);
        store.SaveConsoleSession(TokenCodec.Digest(key), UserId(ticket), TicketSerializer.Default.Serialize(ticket), Ends);
        return Task.FromResult(key);
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        // Only a session that is still open is renewed; an ended one stays ended.
        store.ExtendConsoleSession(TokenCodec.Digest(key), Ends, Now, TicketSerializer.Default.Serialize(ticket));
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
        var digest = TokenCodec.Digest(key);
        if (store.ConsoleSession(digest) is not { } session)
        {
            return Task.FromResult<AuthenticationTicket?>(null);
        }

        // Each use keeps an active console open: the idle limit counts from the last request.
        if (!store.ExtendConsoleSession(digest, Ends, Now))
        {
            store.EndConsoleSession(digest);
            return Task.FromResult<AuthenticationTicket?>(null);
        }

        return Task.FromResult(TicketSerializer.Default.Deserialize(session.Ticket));
    }

    public Task RemoveAsync(string key)
    {
        if (store.EndConsoleSession(TokenCodec.Digest(key)) is { } userId) Ended?.Invoke(userId);
        return Task.CompletedTask;
    }

    private static long? UserId(AuthenticationTicket ticket)
    {
        var id = ticket.Principal.FindFirstValue(ClaimTypes.NameIdentifier);
        return long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
    }
}
