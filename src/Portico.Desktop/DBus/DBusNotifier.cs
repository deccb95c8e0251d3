using System.Collections.Concurrent;
using Portico.Desktop.Services;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on the
/// session bus). A notification about a request carries the actions "Aceptar" and "Rechazar"; a click on
/// the notification itself is the "default" action. Where no such service runs, nothing is shown (the app's
/// card still is) and the log says so once.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string OpenKey = "default";
    public const string AcceptKey = "accept";
    public const string RejectKey = "reject";

    private readonly string? _address;
    private readonly IDebugLog _log;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    private readonly ConcurrentDictionary<uint, (Action<NotificationAction> OnAction, string? RequestId)> _shown = new();
    private DBusConnection? _connection;
    private bool _gaveUp;
    private int _missingSaid;

    /// <param name="address">The session bus; null for the environment's.</param>
    public DBusNotifier(IDebugLog log, string? address = null)
    {
        _log = log;
        _address = address ?? SessionBus.Address;
    }

    /// <summary>The actions offered with a notification, as key and label pairs.</summary>
    public static string[] Actions(PushNotification notification) =>
        string.IsNullOrEmpty(notification.Data)
            ? [OpenKey, "Abrir"]
            : [OpenKey, "Abrir", AcceptKey, "Aceptar", RejectKey, "Rechazar"];

    // Servers may read the body as markup; what the service sent is only ever shown as text.
    // Only the three entities every server knows; accents and the rest travel as themselves.
    public static string Body(string? text) => (text ?? "").Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    public void Show(PushNotification notification, Action<NotificationAction> onAction) =>
        _ = ShowAsync(notification, onAction);

    /// <summary>Shows the notification; its id on the server, or null when none could be shown.</summary>
    public async Task<uint?> ShowAsync(PushNotification notification, Action<NotificationAction> onAction)
    {
        try
        {
            var connection = await Connection().ConfigureAwait(false);
            if (connection == null) return null;
            var id = await SessionBus.Within(
                connection.CallMethodAsync(NotifyMessage(connection, notification), (m, _) => m.GetBodyReader().ReadUInt32()),
                _log, "the desktop notification service", "this request shows as a card only").ConfigureAwait(false);
            _shown[id] = (onAction, string.IsNullOrEmpty(notification.Data) ? null : notification.Data);
            return id;
        }
        catch (DBusErrorReplyException e)
        {
            if (Interlocked.Exchange(ref _missingSaid, 1) == 0)
                _log.Log($"notifications: no desktop notification service answers ({e.ErrorName}); requests show as cards only");
            return null;
        }
        catch (Exception e) when (e is DBusConnectionException or DBusConnectionClosedException or IOException or ObjectDisposedException)
        {
            _log.Warn($"notifications: the desktop notification could not be shown: {e.Message}");
            return null;
        }
        catch (NoAnswerException)
        {
            return null;
        }
    }

    public void WithdrawRequests() => _ = WithdrawRequestsAsync();

    public Task WithdrawRequestsAsync() => CloseWhere(_ => true);

    public void Close(string requestId) => _ = CloseAsync(requestId);

    public Task CloseAsync(string requestId) => CloseWhere(id => id == requestId);

    public void KeepOnly(IReadOnlyCollection<string> waitingRequestIds) => _ = KeepOnlyAsync(waitingRequestIds);

    public Task KeepOnlyAsync(IReadOnlyCollection<string> waitingRequestIds)
    {
        var waiting = waitingRequestIds.ToHashSet();
        return CloseWhere(id => !waiting.Contains(id));
    }

    // Closes the shown notifications about requests that the test picks.
    private async Task CloseWhere(Func<string, bool> pick)
    {
        var connection = _connection;
        if (connection == null) return;
        foreach (var (id, shown) in _shown)
        {
            if (shown.RequestId is not { } request || !pick(request) || !_shown.TryRemove(id, out _)) continue;
            try
            {
                await SessionBus.Within(connection.CallMethodAsync(CloseMessage(connection, id)),
                    _log, "the desktop notification service", "a notification about a request stays shown").ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException
                                          or ObjectDisposedException or NoAnswerException)
            {
                _log.Write(LogLevel.Debug, $"notifications: a desktop notification could not be taken back: {e.Message}");
            }
        }
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, PushNotification notification)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i");
        writer.WriteString("Portico");
        writer.WriteUInt32(0);
        writer.WriteString(AppIdentity.IconName);
        writer.WriteString(string.IsNullOrWhiteSpace(notification.Title) ? "Portico" : notification.Title);
        writer.WriteString(Body(notification.Text));
        writer.WriteArray(Actions(notification));
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        // Someone waiting at the door: the notification stays until it is acted on.
        writer.WriteVariantByte(string.IsNullOrEmpty(notification.Data) ? (byte)1 : (byte)2);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString("im.received");
        // The server shows the launcher entry's name and icon, and groups Portico's notifications under it.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(AppIdentity.Id);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        _gaveUp = true;
        _connection?.Dispose();
    }

    private async Task<DBusConnection?> Connection()
    {
        if (_connection != null || _gaveUp) return _connection;
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null || _gaveUp) return _connection;
            var connection = await SessionBus.ConnectAsync(_address, _log, "requests show as cards only").ConfigureAwait(false);
            if (connection == null)
            {
                _gaveUp = true;
                return null;
            }
            try
            {
                await SessionBus.Within(connection.AddMatchAsync(
                    // Only the notification service itself may say what was pressed: any program on the bus could
                    // send the same signal to accept a visitor.
                    new MatchRule { Type = MessageType.Signal, Sender = Service, Interface = Interface, Member = "ActionInvoked", Path = ObjectPath },
                    (m, _) =>
                    {
                        var reader = m.GetBodyReader();
                        return (Id: reader.ReadUInt32(), Key: reader.ReadString());
                    },
                    n => { if (n.HasValue) OnAction(n.Value.Id, n.Value.Key); },
                    emitOnCapturedContext: false), _log, "the session bus", "requests show as cards only").ConfigureAwait(false);
                await SessionBus.Within(connection.AddMatchAsync(
                    new MatchRule { Type = MessageType.Signal, Sender = Service, Interface = Interface, Member = "NotificationClosed", Path = ObjectPath },
                    (m, _) => m.GetBodyReader().ReadUInt32(),
                    n => { if (n.HasValue) _shown.TryRemove(n.Value, out _); },
                    emitOnCapturedContext: false), _log, "the session bus", "requests show as cards only").ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _connecting.Release();
        }
    }

    private void OnAction(uint id, string key)
    {
        if (!_shown.TryGetValue(id, out var shown)) return;
        NotificationAction? action = key switch
        {
            OpenKey => NotificationAction.Open,
            AcceptKey => NotificationAction.Accept,
            RejectKey => NotificationAction.Reject,
            _ => null,
        };
        if (action == null) return;
        // An answer is given once; the notification is done with.
        if (action != NotificationAction.Open) _shown.TryRemove(id, out _);
        try { shown.OnAction(action.Value); }
        catch (Exception e) { _log.Error($"notifications: {e.GetType().Name}: {e.Message}"); }
    }
}
