using Portico.App.Texts;
using System.Security.Cryptography;
using Portico.App.Accounts;
using Portico.App.Notifications;
using Portico.App.Service;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>
/// How the desktop's push channel reaches the service: the requests it sends (asked for once the channel starts,
/// after the app is put together) and who is signed in where, null while nobody is.
/// </summary>
public sealed record PushSettings(Func<PushSession?> Session, TimeSpan PollInterval, Func<ServiceApi> Api)
{
    /// <summary>
    /// Every account signed in, one a building, each with its own requests: given, the service keeps one channel for
    /// each (in place of the one of <see cref="Session"/>), and names the building on what it shows when there are several.
    /// </summary>
    public Func<IReadOnlyList<Account>>? Accounts { get; init; }

    /// <summary>The requests of an account, as it alone would send them.</summary>
    public Func<Account, ServiceApi>? ApiOf { get; init; }

    /// <summary>Subscribes a handler, run on the interface thread, to every change of the accounts held.</summary>
    public Action<Action>? FollowChanges { get; init; }
}

/// <summary>
/// The desktop's notification service. It is its own push provider, "desktop": it reports itself ready one
/// frame after being started and registers with an identifier of this installation, made once at random and
/// kept in a file only the user can read; then its <see cref="PushChannel"/> listens to the service while
/// Portico runs. Notifications handed to <see cref="Deliver"/> are shown on the desktop and reported to the
/// app; a click on one is reported as a tap, its "Aceptar" or "Rechazar" as an answer. Every event is raised
/// on the interface thread.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IDisposable
{
    public const string Provider = "desktop";
    public const string IdFileName = "notifications.id";

    private readonly FrameLoop _frames;
    private readonly string _dataFolder;
    private readonly IDebugLog _log;
    private readonly IDesktopNotifier? _desktop;
    private readonly PushSettings? _push;
    private readonly Action? _bringForward;
    private PushChannel? _channel;
    private volatile bool _enabled;

    // One channel an account, and the requests each last said wait (by the keys the app knows them by).
    private readonly Dictionary<Account, PushChannel> _channels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Account, IReadOnlyCollection<string>> _waitingOf = new(ReferenceEqualityComparer.Instance);

    public DesktopNotificationService(FrameLoop frames, string dataFolder, IDebugLog log)
        : this(frames, dataFolder, log, null)
    {
    }

    /// <param name="desktop">Shows notifications on the desktop; null to only report them to the app.</param>
    /// <param name="push">Where the push channel listens; null for none.</param>
    /// <param name="bringForward">Raises Portico's window when a notification is clicked.</param>
    public DesktopNotificationService(FrameLoop frames, string dataFolder, IDebugLog log, IDesktopNotifier? desktop,
        PushSettings? push = null, Action? bringForward = null)
    {
        _frames = frames;
        _dataFolder = dataFolder;
        _log = log;
        _desktop = desktop;
        _push = push;
        _bringForward = bringForward;
        // With the window in front its cards are there to answer; the same requests on the desktop go.
        if (desktop != null) frames.FocusChanged += focused => { if (focused) desktop.WithdrawRequests(); };
    }

    /// <summary>The push channel once started; null before the first initialisation or without push settings.</summary>
    public PushChannel? Channel => _channel;

    public event Action? Initialized;
    public event Action<string, string>? RegistrationIdObtained;
    public event Action<string>? PushRegistrationFailed;
    public event Action<PushNotification>? NotificationClicked;
    public event Action<IReadOnlyList<PushNotification>>? NotificationsReceived;
    public event Action<PushNotification, bool>? NotificationAnswered;

    public void Enable(bool enabled) => _enabled = enabled;

    public bool Initialize(bool handleReceivedNotifications, int firstLocalId, bool incrementalIds)
    {
        _frames.Run(async () =>
        {
            await _frames.EndOfFrame();
            Initialized?.Invoke();
            if (!_enabled) return;
            string id;
            try
            {
                id = InstallationId();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PushRegistrationFailed?.Invoke(Words.Current.DeviceIdNotSaved(e.Message));
                return;
            }
            RegistrationIdObtained?.Invoke(Provider, id);
            StartChannel(id);
        }, "notifications");
        return true;
    }

    /// <summary>
    /// Notifications that reached this computer; callable from any thread. While enabled each is shown on the
    /// desktop; the list is reported to the app either way, as a phone reports what it received. What arrives
    /// between two frames is reported once, as one list: a burst of events is one look for the app.
    /// </summary>
    public void Deliver(IReadOnlyList<PushNotification> notifications)
    {
        bool post;
        lock (_pending)
        {
            _pending.AddRange(notifications);
            post = !_posted;
            _posted = true;
        }
        if (post) OnInterfaceThread(DeliverPending);
    }

    private readonly List<PushNotification> _pending = new();
    private bool _posted;

    private void DeliverPending()
    {
        PushNotification[] list;
        lock (_pending)
        {
            list = _pending.ToArray();
            _pending.Clear();
            _posted = false;
        }
        // An empty list too is reported: nothing to show, but the app is to look for itself.
        if (_enabled && _desktop != null)
            foreach (var n in list) _desktop.Show(n, action => Act(n, action));
        NotificationsReceived?.Invoke(list);
    }

    /// <summary>The request no longer waits: its notification on the desktop goes.</summary>
    public void RequestSettled(string requestId) => _desktop?.Close(requestId);

    /// <summary>The user opened a notification; callable from any thread.</summary>
    public void Tap(PushNotification notification) => OnInterfaceThread(() =>
    {
        _bringForward?.Invoke();
        NotificationClicked?.Invoke(notification);
    });

    /// <summary>What the user did with a shown notification; callable from any thread.</summary>
    public void Act(PushNotification notification, NotificationAction action)
    {
        if (action == NotificationAction.Open) Tap(notification);
        else OnInterfaceThread(() => NotificationAnswered?.Invoke(notification, action == NotificationAction.Accept));
    }

    public void Dispose()
    {
        _channel?.Dispose();
        _stopChannels.Cancel();
        foreach (var channel in _channels.Values) channel.Dispose();
    }

    /// <summary>The channels of the accounts signed in, for tests.</summary>
    public IReadOnlyCollection<PushChannel> Channels => _channels.Values;

    private readonly CancellationTokenSource _stopChannels = new();

    // One channel for the run; it follows sign-ins and sign-outs by itself. With several accounts, one for each.
    private void StartChannel(string id)
    {
        if (_push?.Accounts is { } accounts && _push.ApiOf is { } apiOf)
        {
            if (_channelsStarted) return;
            _channelsStarted = true;
            var device = Provider + ";" + id;
            _push.FollowChanges?.Invoke(() => FollowAccounts(device, accounts, apiOf));
            FollowAccounts(device, accounts, apiOf);
            return;
        }
        if (_push == null || _channel != null) return;
        _channel = new PushChannel(_frames, _log, _push.Api(), _push.Session, Provider + ";" + id, Deliver,
            waiting => _desktop?.KeepOnly(waiting), _push.PollInterval);
        _channel.Start();
    }

    private bool _channelsStarted;

    // At every change of the accounts held: a channel for each account signed in, and none for one that signed out;
    // each channel is supervised by itself, as the one of a single account is.
    private void FollowAccounts(string device, Func<IReadOnlyList<Account>> accounts, Func<Account, ServiceApi> apiOf)
    {
        if (_stopChannels.IsCancellationRequested) return;
        try
        {
            var now = accounts();
            foreach (var gone in _channels.Keys.Where(a => !now.Contains(a)).ToList())
            {
                _channels[gone].Dispose();
                _channels.Remove(gone);
                _waitingOf.Remove(gone);
                _desktop?.KeepOnly(_waitingOf.Values.SelectMany(w => w).ToList());
            }
            foreach (var account in now.Where(a => !_channels.ContainsKey(a)))
            {
                var one = account;
                var channel = new PushChannel(_frames, _log, apiOf(one), () => PushSession.Of(one), device,
                    list => Deliver(list.Select(n => Of(one, n, accounts().Count > 1)).ToList()),
                    waiting =>
                    {
                        _waitingOf[one] = waiting.Select(w => Inbox.KeyOf(one, w)).ToList();
                        _desktop?.KeepOnly(_waitingOf.Values.SelectMany(w => w).ToList());
                    }, _push!.PollInterval);
                _channels[one] = channel;
                channel.Start();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warn($"push: following the accounts: {e.GetType().Name}: {e.Message}");
        }
    }

    // A request of an account, as the app knows it (its key among every building's), named after its building when
    // there are several.
    private static PushNotification Of(Account account, PushNotification pushed, bool several) =>
        pushed with
        {
            Title = several ? PushChannel.Headline(account.BuildingName) : pushed.Title,
            Data = pushed.Data is { } id ? Inbox.KeyOf(account, id) : null,
        };

    // The loop runs posted work inside its next tick, where a handler's fault is logged, not thrown.
    private void OnInterfaceThread(Action action) => _frames.Context.Post(_ => action(), null);

    public void SetBadgeNumber(int number) => _log.Write(LogLevel.Debug, $"notifications: badge {number}");

    public void SubscribeToTopic(string topic) => _log.Write(LogLevel.Debug, $"notifications: topic {topic}");

    /// <summary>This installation's identifier: read from its file, or made and written (0600) the first time.</summary>
    public string InstallationId()
    {
        var path = Path.Combine(_dataFolder, IdFileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length == 32 && existing.All(Uri.IsHexDigit)) return existing;
            _log.Warn("notifications: the installation identifier was unreadable; a new one is made.");
        }
        Directory.CreateDirectory(_dataFolder);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(id);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
