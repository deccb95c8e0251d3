using System.Security.Cryptography;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>
/// The desktop's notification service. There is no push provider on a desktop, so it reports itself
/// ready one frame after being started and registers under the provider "desktop" with an identifier of
/// this installation, made once at random and kept in a file only the user can read. Notifications handed
/// to <see cref="Deliver"/> are shown on the desktop (where notify-send exists) and reported to the app;
/// a click on one is reported as a tap. Every event is raised on the interface thread.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string Provider = "desktop";
    public const string IdFileName = "notifications.id";

    private readonly FrameLoop _frames;
    private readonly string _dataFolder;
    private readonly IDebugLog _log;
    private readonly NotifySend? _desktop;
    private volatile bool _enabled;

    public DesktopNotificationService(FrameLoop frames, string dataFolder, IDebugLog log)
        : this(frames, dataFolder, log, NotifySend.Find(log))
    {
    }

    /// <param name="desktop">Shows notifications on the desktop; null to only report them to the app.</param>
    public DesktopNotificationService(FrameLoop frames, string dataFolder, IDebugLog log, NotifySend? desktop)
    {
        _frames = frames;
        _dataFolder = dataFolder;
        _log = log;
        _desktop = desktop;
    }

    public event Action? Initialized;
    public event Action<string, string>? RegistrationIdObtained;
    public event Action<string>? PushRegistrationFailed;
    public event Action<PushNotification>? NotificationClicked;
    public event Action<IReadOnlyList<PushNotification>>? NotificationsReceived;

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
                PushRegistrationFailed?.Invoke($"No se pudo guardar el identificador de este equipo: {e.Message}");
                return;
            }
            RegistrationIdObtained?.Invoke(Provider, id);
        }, "notifications");
        return true;
    }

    /// <summary>
    /// Notifications that reached this computer; callable from any thread. While enabled each is shown on the
    /// desktop; the list is reported to the app either way, as a phone reports what it received.
    /// </summary>
    public void Deliver(IReadOnlyList<PushNotification> notifications)
    {
        var list = notifications.ToArray();
        if (list.Length == 0) return;
        OnInterfaceThread(() =>
        {
            if (_enabled && _desktop != null)
                foreach (var n in list) _desktop.Show(n, () => Tap(n));
            NotificationsReceived?.Invoke(list);
        });
    }

    /// <summary>The user opened a notification; callable from any thread.</summary>
    public void Tap(PushNotification notification) => OnInterfaceThread(() => NotificationClicked?.Invoke(notification));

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
