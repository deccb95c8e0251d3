using Portico.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>The user's session bus, where the desktop's notification service and tray live.</summary>
public static class SessionBus
{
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
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e) when (e is DBusConnectionException or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            connection.Dispose();
            log.Write(LogLevel.Info, $"d-bus: the session bus cannot be reached ({e.Message}); {purpose}");
            return null;
        }
    }

    /// <summary>Whether a name has an owner on the bus (a service is running under it).</summary>
    public static async Task<bool> HasOwnerAsync(DBusConnection connection, string name)
    {
        return await connection.CallMethodAsync(NameHasOwner(connection, name), (m, _) => m.GetBodyReader().ReadBool())
            .ConfigureAwait(false);
    }

    private static MessageBuffer NameHasOwner(DBusConnection connection, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return writer.CreateMessage();
    }
}
