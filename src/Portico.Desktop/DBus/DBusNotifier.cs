using Portico.App.Texts;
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
/// the notification itself is the "default" action. Its summary is the request's headline (the notification's
/// title, "Visita en portería") and its body the question. A notification lives as long as its request waits: it
/// is closed once the request is answered, here or anywhere. Portico never has more than <see cref="ShownAtOnce"/>
/// of them on the screen: while more requests wait, the first ones stay shown one by one and a single notification
/// stands for the rest, in their place, saying how many more wait; as they are answered the rest come back one by
/// one in its place. A burst of visitors is not a wall of notifications. What the service sent is shown as plain text without control characters. A link to the bus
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
    // Every request shown about, in the order they came: the first ones each in a notification of its own, the rest
    // counted in the summary.
    private readonly List<Waiter> _waiting = new();
    private uint _summary;
    private Action<NotificationAction>? _summaryOpen;
    private DBusConnection? _connection;
    private bool _everConnected;
    private bool _gaveUp;
    private int _missingSaid;

    private sealed record Shown(Action<NotificationAction> OnAction, string? RequestId);

    // A request, its notification, what its actions do, and the id of its own notification on the server (0 while it
    // is counted in the summary).
    private sealed class Waiter(string request, PushNotification notification, Action<NotificationAction> onAction)
    {
        public string Request { get; } = request;
        public PushNotification Notification { get; } = notification;
        public Action<NotificationAction> OnAction { get; } = onAction;
        public uint Id { get; set; }
    }

    /// <param name="address">The session bus; null for the environment's.</param>
    public DBusNotifier(IDebugLog log, string? address = null)
    {
        _log = log;
        _address = address ?? SessionBus.Address;
    }

    /// <summary>The actions offered with a notification, as key and label pairs.</summary>
    public static string[] Actions(PushNotification notification) =>
        string.IsNullOrEmpty(notification.Data)
            ? [OpenKey, Words.Current.OpenAction]
            : [OpenKey, Words.Current.OpenAction, AcceptKey, Words.Current.Accept, RejectKey, Words.Current.Reject];

    /// <summary>The headline of the one notification that stands for the requests not shown one by one.</summary>
    public static string Waiting(int count) => Words.Current.MoreWaiting(count);

    /// <summary>Requests the summary names in its body; the others it counts.</summary>
    public const int NamedInSummary = 3;

    /// <summary>The body of that notification: the first few requests it stands for, one a line, and how many else.</summary>
    public static string WaitingBody(IReadOnlyList<string> texts)
    {
        var lines = texts.Take(NamedInSummary).Select(t => Plain(t)).ToList();
        var rest = texts.Count - lines.Count;
        if (rest > 0) lines.Add(Words.Current.AndMore(rest));
        return Body(string.Join('\n', lines));
    }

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
            if (request == null)
            {
                var id = await Notify(connection => NotifyMessage(connection, 0, notification.Title, Body(notification.Text),
                    Actions(notification))).ConfigureAwait(false);
                if (id is { } shown) _shown[shown] = new Shown(onAction, null);
                return id;
            }
            if (_waiting.Any(w => w.Request == request)) return null;
            var waiter = new Waiter(request, notification, onAction);
            _waiting.Add(waiter);
            await Arrange().ConfigureAwait(false);
            if (waiter.Id != 0) return waiter.Id;
            if (_waiting.Contains(waiter) && _summary != 0) return _summary;
            // Not shown at all (no service): not followed either.
            _waiting.Remove(waiter);
            return null;
        }
        finally
        {
            _changing.Release();
        }
    }

    // Puts on the screen what the requests that wait call for: each of the first ones in a notification of its own
    // (all of them while they are at most ShownAtOnce), and one for the rest. What goes goes first, so that no more
    // than ShownAtOnce are ever shown; a notification that takes the summary's place takes its id too, and replaces it
    // where it is rather than going and coming.
    private async Task Arrange()
    {
        var alone = _waiting.Count <= ShownAtOnce ? _waiting.Count : ShownAtOnce - 1;
        var folded = _waiting.Skip(alone).ToList();
        foreach (var waiter in folded.Where(w => w.Id != 0))
        {
            var id = waiter.Id;
            waiter.Id = 0;
            _shown.TryRemove(id, out _);
            await CloseOnServer(id).ConfigureAwait(false);
        }
        var free = 0u;
        if (folded.Count > 0) await ShowSummary(folded).ConfigureAwait(false);
        else if (_summary != 0)
        {
            _shown.TryRemove(_summary, out _);
            free = _summary;
            _summary = 0;
        }
        foreach (var waiter in _waiting.Take(alone).Where(w => w.Id == 0).ToList())
        {
            var (replaces, notification) = (free, waiter.Notification);
            free = 0;
            var id = await Notify(connection => NotifyMessage(connection, replaces, notification.Title, Body(notification.Text),
                Actions(notification))).ConfigureAwait(false);
            if (id is not { } shown) continue;
            waiter.Id = shown;
            _shown[shown] = new Shown(waiter.OnAction, waiter.Request);
        }
        if (free != 0) await CloseOnServer(free).ConfigureAwait(false);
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

    // Closes what is shown about the requests picked; those that still wait take the places left.
    private async Task CloseWhere(Func<string, bool> pick)
    {
        await _changing.WaitAsync().ConfigureAwait(false);
        try
        {
            var going = _waiting.Where(w => pick(w.Request)).ToList();
            if (going.Count == 0) return;
            foreach (var waiter in going)
            {
                _waiting.Remove(waiter);
                if (waiter.Id == 0) continue;
                _shown.TryRemove(waiter.Id, out _);
                await CloseOnServer(waiter.Id).ConfigureAwait(false);
            }
            await Arrange().ConfigureAwait(false);
        }
        finally
        {
            _changing.Release();
        }
    }

    // Shows or updates, in place, the one notification for the requests not shown one by one.
    private async Task ShowSummary(IReadOnlyList<Waiter> folded)
    {
        var (replaces, headline, body) = (_summary, Waiting(folded.Count), WaitingBody(folded.Select(w => w.Notification.Text).ToList()));
        var id = await Notify(connection => NotifyMessage(connection, replaces, headline, body, [OpenKey, "Abrir"])).ConfigureAwait(false);
        if (id is not { } shown) return;
        if (shown != _summary) _shown.TryRemove(_summary, out _);
        _summary = shown;
        Volatile.Write(ref _summaryOpen, folded[^1].OnAction);
        // A click on it opens Portico, as a click on the latest of the requests it counts would.
        _shown[shown] = new Shown(action =>
        {
            if (action == NotificationAction.Open) Volatile.Read(ref _summaryOpen)?.Invoke(action);
        }, null);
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
        _waiting.Clear();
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

    // The user dismissed it, or it expired: what it was about is left to the window's cards, and nothing comes up
    // in its place. The summary dismissed leaves all its requests there.
    private async Task OnClosed(uint id)
    {
        await _changing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!_shown.TryRemove(id, out _)) return;
            if (id == _summary)
            {
                _summary = 0;
                _waiting.RemoveAll(w => w.Id == 0);
            }
            else _waiting.RemoveAll(w => w.Id == id);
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
        // An answer is given once; the notification is done with, closed where the server keeps it, and its place
        // goes to a request that still waits.
        if (action != NotificationAction.Open && shown.RequestId is { } request && _shown.TryRemove(id, out _))
            _ = CloseAsync(request);
        try { shown.OnAction(action.Value); }
        catch (Exception e) { _log.Error($"notifications: {e.GetType().Name}: {e.Message}"); }
    }
}
