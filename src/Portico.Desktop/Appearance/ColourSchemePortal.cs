using Portico.Desktop.DBus;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.Appearance;

/// <summary>
/// The desktop's light or dark preference, read from the freedesktop Settings portal
/// (org.freedesktop.appearance color-scheme) on the session bus and followed while Portico runs.
/// Without a session bus or a portal the preference is simply unknown.
/// </summary>
public sealed class ColourSchemePortal : IDisposable
{
    private const string Destination = "org.freedesktop.portal.Desktop";
    private const string ObjectPath = "/org/freedesktop/portal/desktop";
    private const string Interface = "org.freedesktop.portal.Settings";
    private const string Namespace = "org.freedesktop.appearance";
    private const string Key = "color-scheme";

    private readonly IDebugLog _log;
    private DBusConnection? _connection;
    private IDisposable? _watch;

    private ColourSchemePortal(IDebugLog log) { _log = log; }

    /// <summary>
    /// Connects in the background; <paramref name="changed"/> gets the portal's value (0 no preference,
    /// 1 dark, 2 light) once read and on every change after, on a thread of the bus.
    /// </summary>
    public static ColourSchemePortal Follow(IDebugLog log, Action<uint> changed)
    {
        var portal = new ColourSchemePortal(log);
        _ = portal.StartAsync(changed);
        return portal;
    }

    private async Task StartAsync(Action<uint> changed)
    {
        const string without = "the desktop's colour scheme is not followed";
        try
        {
            var connection = await SessionBus.ConnectAsync(SessionBus.Address, _log, without);
            if (connection == null) return;
            _connection = connection;
            _watch = await SessionBus.Within(connection.WatchSignalAsync(Destination, ObjectPath, Interface, "SettingChanged",
                (Message m, object? _) => ReadChange(m), (Notification<uint?> n) =>
                {
                    if (n.Type == NotificationType.Value && n.Value is { } v) changed(v);
                }, ObserverFlags.None, false, null), _log, "the session bus", without);
            var current = await SessionBus.Within(ReadAsync(connection), _log, "the settings portal", without);
            _log.Write(LogLevel.Debug, $"Desktop colour scheme: {current}");
            changed(current);
        }
        catch (NoAnswerException)
        {
            // Said in the log already; the light design, or whatever the setting forces, stays.
        }
        catch (Exception e)
        {
            // No portal (a bare X session, CI): the light design, or whatever the setting forces, stays.
            _log.Write(LogLevel.Debug, $"The desktop's colour scheme cannot be read: {e.GetType().Name}: {e.Message}");
        }
    }

    private static async Task<uint> ReadAsync(DBusConnection connection)
    {
        try
        {
            return await Call(connection, "ReadOne");
        }
        catch (DBusErrorReplyException)
        {
            // Portals before version 2 have only Read, which wraps the value in one more variant.
            return await Call(connection, "Read");
        }
    }

    private static Task<uint> Call(DBusConnection connection, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Destination, ObjectPath, Interface, member, "ss", MessageFlags.None);
        writer.WriteString(Namespace);
        writer.WriteString(Key);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => Unwrap(m.GetBodyReader().ReadVariantValue()), null);
    }

    private static uint? ReadChange(Message message)
    {
        var reader = message.GetBodyReader();
        var ns = reader.ReadString();
        var key = reader.ReadString();
        var value = reader.ReadVariantValue();
        return ns == Namespace && key == Key ? Unwrap(value) : null;
    }

    private static uint Unwrap(VariantValue value)
    {
        while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
        return value.Type == VariantValueType.UInt32 ? value.GetUInt32() : 0;
    }

    /// <summary>Whether to draw dark: the setting when it forces a scheme, else the desktop's preference (1 is dark).</summary>
    public static bool IsDark(ThemeMode setting, uint? desktop) => setting switch
    {
        ThemeMode.Dark => true,
        ThemeMode.Light => false,
        _ => desktop == 1,
    };

    public void Dispose()
    {
        _watch?.Dispose();
        _connection?.Dispose();
    }
}
