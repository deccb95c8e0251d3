using Portico.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>
/// The user's session bus, where the desktop's notification service, tray, portals and keyring live, and the one
/// time limit every call on it has: another program that does not answer never holds Portico up.
/// </summary>
public static class SessionBus
{
    /// <summary>How long the bus, or a program on it, may take to answer one call (starting that program included).</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);

    /// <summary>The session bus's address from the environment; null where there is none.</summary>
    public static string? Address => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } a ? a : null;

    /// <summary>A connected connection, or null (logged once by the caller's words) where the bus cannot be reached.</summary>
    public static async Task<DBusConnection?> ConnectAsync(string? address, IDebugLog log, string purpose)
    {
        if (string.IsNullOrEmpty(address))
        {
            log.Write(LogLevel.Debug, $"d-bus: no session bus; {purpose}");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await Within(connection.ConnectAsync(), log, "the session bus", purpose).ConfigureAwait(false);
            return connection;
        }
        catch (Exception e) when (e is DBusConnectionException or IOException or System.Net.Sockets.SocketException
                                      or InvalidOperationException or ArgumentException)
        {
            connection.Dispose();
            log.Write(LogLevel.Info, $"d-bus: the session bus cannot be reached ({e.Message}); {purpose}");
            return null;
        }
        catch (NoAnswerException)
        {
            connection.Dispose();
            return null;
        }
    }

    /// <summary>Whether a name has an owner on the bus (a service is running under it).</summary>
    public static Task<bool> HasOwnerAsync(DBusConnection connection, string name, IDebugLog log, string purpose) =>
        Within(connection.CallMethodAsync(NameHasOwner(connection, name), (m, _) => m.GetBodyReader().ReadBool()),
            log, "the session bus", purpose);

    /// <summary>
    /// Calls <paramref name="owner"/> (on a bus thread) with a name's new owner each time the name changes hands on the
    /// connection's bus: empty when its owner went, a unique name when one took it (a service started, or again).
    /// </summary>
    public static ValueTask<IDisposable> FollowOwnerAsync(DBusConnection connection, string name, IDebugLog log, Action<string> owner) =>
        connection.AddMatchAsync(
            new MatchRule
            {
                Type = MessageType.Signal, Sender = "org.freedesktop.DBus", Interface = "org.freedesktop.DBus",
                Member = "NameOwnerChanged", Arg0 = name,
            },
            (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadString();
                reader.ReadString();
                return reader.ReadString();
            },
            changed =>
            {
                if (!changed.HasValue) return;
                // A fault of the follower's is its own: the bus's thread goes on.
                try { owner(changed.Value); }
                catch (Exception e) when (e is not OutOfMemoryException) { log.Warn($"d-bus: following {name}: {e.GetType().Name}: {e.Message}"); }
            },
            emitOnCapturedContext: false);

    /// <summary>
    /// Waits for a call at most <see cref="AnswerLimit"/> (or <paramref name="limit"/>); past it, the log names who did
    /// not answer and what Portico does without it, and <see cref="NoAnswerException"/> is thrown. The call itself is
    /// left to end whenever it does.
    /// </summary>
    public static async Task<T> Within<T>(Task<T> call, IDebugLog log, string who, string purpose, TimeSpan? limit = null)
    {
        var wait = limit ?? AnswerLimit;
        try
        {
            return await call.WaitAsync(wait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // A fault it ends with later is nobody's concern any more.
            _ = call.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
            log.Warn($"d-bus: {who} did not answer within {wait.TotalSeconds:0.#} s; {purpose}");
            throw new NoAnswerException(who, wait);
        }
    }

    public static async Task Within(Task call, IDebugLog log, string who, string purpose, TimeSpan? limit = null) =>
        await Within(Unit(call), log, who, purpose, limit).ConfigureAwait(false);

    public static Task Within(ValueTask call, IDebugLog log, string who, string purpose, TimeSpan? limit = null) =>
        Within(call.AsTask(), log, who, purpose, limit);

    public static Task<T> Within<T>(ValueTask<T> call, IDebugLog log, string who, string purpose, TimeSpan? limit = null) =>
        Within(call.AsTask(), log, who, purpose, limit);

    private static async Task<bool> Unit(Task call)
    {
        await call.ConfigureAwait(false);
        return true;
    }

    private static MessageBuffer NameHasOwner(DBusConnection connection, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return writer.CreateMessage();
    }
}

/// <summary>A program on the bus did not answer within its time limit (already logged).</summary>
public sealed class NoAnswerException(string who, TimeSpan limit)
    : TimeoutException($"{who} did not answer within {limit.TotalSeconds:0.#} s");
