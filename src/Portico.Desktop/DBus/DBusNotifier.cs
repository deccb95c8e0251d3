using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Portico.Desktop.Services;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on the
/// session bus). A notification about a request carries the actions "Aceptar" and "Rechazar"; a click on
/// the notification itself is the "default" action. A notification lives as long as its request waits: it is
/// closed once the request is answered, here or anywhere. At most <see cref="ShownAtOnce"/> requests are shown
/// one by one; beyond that one more notification says how many wait, so a burst of visitors is not a wall of
/// notifications. What the service sent is shown as plain text without control characters. A link to the bus
/// that is lost is opened again at the next notification. Where no such service runs, nothing is shown (the
/// app's card still is) and the log says so once.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string OpenKey = "default";
    public const string AcceptKey = "accept";
    public const string RejectKey = "reject";

    /// <summary>Requests shown one by one; the next ones are counted in one notification.</summary>
    public const int ShownAtOnce = 3;

    /// <summary>The urgency of every notification: a visitor matters, but not more than whatever else the user does.</summary>
    public const byte Urgency = 1;

    private const string Purpose = "requests show as cards only";

    private readonly string? _address;
    private readonly IDebugLog _log;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    // One change of what is shown at a time, so the count of the requests shown stays true.
    private readonly SemaphoreSlim _changing = new(1, 1);
    private readonly ConcurrentDictionary<uint, Shown> _shown = new();
    // Requests counted in the summary rather than shown, with what a click on the summary does for each.
    private readonly Dictionary<string, Action<NotificationAction>> _folded = new();
    private uint _summary;
    private Action<NotificationAction>? _summaryOpen;
    private DBusConnection? _connection;
    private bool _everConnected;
    private bool _gaveUp;
    private int _missingSaid;

    private sealed record Shown(Action<NotificationAction> OnAction, string? RequestId);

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

    /// <summary>What the one notification for the requests beyond <see cref="ShownAtOnce"/> says.</summary>
    public static string Waiting(int count) =>
        count.ToString(CultureInfo.InvariantCulture) + " solicitudes esperan tu respuesta";

    // Servers may read the body as markup; what the service sent is only ever shown as text.
    // Only the three entities every server knows; accents and the rest travel as themselves.
    public static string Body(string? text) => Plain(text, keepLineBreaks: true).Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>
    /// The text without control characters and noncharacters, a lone surrogate as U+FFFD: a message holding a
    /// NUL or text that is no UTF-8 is refused by the bus, which drops the whole link.
    /// </summary>
    public static string Plain(string? text, bool keepLineBreaks = false)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c)) sb.Append('\uFFFD');
            else if (c == '\n' && keepLineBreaks) sb.Append(c);
            else if (!char.IsControl(c) && c is not ('\uFFFE' or '\uFFFF')) sb.Append(c);
        }
        return sb.ToString();
    }

    public void Show(PushNotification notification, Action<NotificationAction> onAction) =>
        _ = ShowAsync(notification, onAction);

    /// <summary>Shows the notification; its id on the server (the summary's for a request counted there), or null.</summary>
    public async Task<uint?> ShowAsync(PushNotification notification, Action<NotificationAction> onAction)
    {
        await _changing.WaitAsync().ConfigureAwait(false);
        try
        {
            var request = string.IsNullOrEmpty(notification.Data) ? null : notification.Data;
            if (request != null && (_folded.ContainsKey(request) || _shown.Values.Any(s => s.RequestId == request)))
                return null;
            if (request != null && RequestsShown() >= ShownAtOnce)
            {
                _folded[request] = onAction;
                Volatile.Write(ref _summaryOpen, onAction);
                return await ShowSummary().ConfigureAwait(false);
            }
            var id = await Notify(connection => NotifyMessage(connection, 0, notification.Title, Body(notification.Text),
                Actions(notification))).ConfigureAwait(false);
            if (id is not { } shown) return null;
            _shown[shown] = new Shown(onAction, request);
            return shown;
        }
        finally
        {
            _changing.Release();
        }
    }

    /// <summary>Shows a plain notice, with nothing to press; whether the desktop took it.</summary>
    public async Task<bool> ShowNoticeAsync(string title, string text) =>
        await Notify(connection => NotifyMessage(connection, 0, title, Body(text), []), "the notice is on stderr only")
            .ConfigureAwait(false) != null;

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

    private int RequestsShown() => _shown.Values.Count(s => s.RequestId != null);

    // Closes what is shown about the requests picked, and tells the summary how many are left.
    private async Task CloseWhere(Func<string, bool> pick)
    {
        await _changing.WaitAsync().ConfigureAwait(false);
        try
        {
            var folded = _folded.Keys.Where(pick).ToList();
            foreach (var request in folded) _folded.Remove(request);
            var closing = _shown.Where(s => s.Value.RequestId is { } r && pick(r)).Select(s => s.Key).ToList();
            foreach (var id in closing)
                if (_shown.TryRemove(id, out _))
                    await CloseOnServer(id).ConfigureAwait(false);
            if (_summary != 0 && (folded.Count > 0 || closing.Count > 0)) await ShowSummary().ConfigureAwait(false);
        }
        finally
        {
            _changing.Release();
        }
    }

    // Shows or updates the one notification for the requests beyond the first few; closes it once none is left.
    private async Task<uint?> ShowSummary()
    {
        if (_folded.Count == 0)
        {
            if (_summary != 0 && _shown.TryRemove(_summary, out _)) await CloseOnServer(_summary).ConfigureAwait(false);
            _summary = 0;
            return null;
        }
        var text = Waiting(RequestsShown() + _folded.Count);
        var id = await Notify(connection => NotifyMessage(connection, _summary, "Portico", text, [OpenKey, "Abrir"])).ConfigureAwait(false);
        if (id is not { } shown) return null;
        if (shown != _summary) _shown.TryRemove(_summary, out _);
        _summary = shown;
        // A click on it opens Portico, as a click on the latest of the requests it counts would.
        _shown[shown] = new Shown(action =>
        {
            if (action == NotificationAction.Open) Volatile.Read(ref _summaryOpen)?.Invoke(action);
        }, null);
        return shown;
    }

    private async Task CloseOnServer(uint id)
    {
        try
        {
            await Call(connection => CloseMessage(connection, id), "a notification about a request stays shown").ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException
                                      or ObjectDisposedException or NoAnswerException)
        {
            _log.Write(LogLevel.Debug, $"notifications: a desktop notification could not be taken back: {e.Message}");
        }
    }

    private async Task<uint?> Notify(Func<DBusConnection, MessageBuffer> message, string purpose = "this request shows as a card only")
    {
        try
        {
            return await Call(message, purpose, (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            if (Interlocked.Exchange(ref _missingSaid, 1) == 0)
                _log.Log($"notifications: no desktop notification service answers ({e.ErrorName}); {Purpose}");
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

    private Task Call(Func<DBusConnection, MessageBuffer> message, string purpose) =>
        Call(message, purpose, (_, _) => true);

    // One call; a link found lost is opened again and the call made once more on it.
    private async Task<T> Call<T>(Func<DBusConnection, MessageBuffer> message, string purpose, MessageValueReader<T> reader)
    {
        for (var attempt = 0; ; attempt++)
        {
            var connection = await Connection().ConfigureAwait(false)
                ?? throw new DBusConnectionException("no session bus");
            try
            {
                return await SessionBus.Within(connection.CallMethodAsync(message(connection), reader),
                    _log, "the desktop notification service", purpose).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt == 0 && e is DBusConnectionClosedException or DBusConnectionException or ObjectDisposedException)
            {
                _log.Warn($"notifications: the link to the session bus was lost ({e.Message}); it is opened again");
                Drop(connection);
            }
        }
    }

    // What was shown over a lost link can no longer be followed; it is forgotten, not counted.
    private void Drop(DBusConnection connection)
    {
        if (!ReferenceEquals(Interlocked.CompareExchange(ref _connection, null, connection), connection)) return;
        connection.Dispose();
        _shown.Clear();
        _folded.Clear();
        _summary = 0;
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, uint replaces, string? title, string body, string[] actions)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i");
        writer.WriteString("Portico");
        writer.WriteUInt32(replaces);
        writer.WriteString(AppIdentity.IconName);
        var summary = Plain(title);
        writer.WriteString(string.IsNullOrWhiteSpace(summary) ? "Portico" : summary);
        writer.WriteString(body);
        writer.WriteArray(actions);
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(Urgency);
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
            var connection = await SessionBus.ConnectAsync(_address, _log, Purpose).ConfigureAwait(false);
            if (connection == null)
            {
                // No bus at all is for good; a bus that was there and is not now may come back.
                _gaveUp = !_everConnected;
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
                    emitOnCapturedContext: false), _log, "the session bus", Purpose).ConfigureAwait(false);
                await SessionBus.Within(connection.AddMatchAsync(
                    new MatchRule { Type = MessageType.Signal, Sender = Service, Interface = Interface, Member = "NotificationClosed", Path = ObjectPath },
                    (m, _) => m.GetBodyReader().ReadUInt32(),
                    n => { if (n.HasValue) _ = OnClosed(n.Value); },
                    emitOnCapturedContext: false), _log, "the session bus", Purpose).ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            _connection = connection;
            _everConnected = true;
            return connection;
        }
        finally
        {
            _connecting.Release();
        }
    }

    // The user dismissed it, or it expired. The summary dismissed leaves its requests to the window's cards.
    private async Task OnClosed(uint id)
    {
        await _changing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!_shown.TryRemove(id, out _)) return;
            if (id == _summary)
            {
                _summary = 0;
                _folded.Clear();
            }
        }
        finally
        {
            _changing.Release();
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
        // An answer is given once; the notification is done with, and closed where the server keeps it.
        if (action != NotificationAction.Open && shown.RequestId != null && _shown.TryRemove(id, out _))
            _ = CloseAnswered(id);
        try { shown.OnAction(action.Value); }
        catch (Exception e) { _log.Error($"notifications: {e.GetType().Name}: {e.Message}"); }
    }

    private async Task CloseAnswered(uint id)
    {
        await _changing.WaitAsync().ConfigureAwait(false);
        try
        {
            await CloseOnServer(id).ConfigureAwait(false);
            if (_summary != 0) await ShowSummary().ConfigureAwait(false);
        }
        finally
        {
            _changing.Release();
        }
    }
}
