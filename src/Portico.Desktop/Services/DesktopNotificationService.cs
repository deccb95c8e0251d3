using System.Security.Cryptography;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>
/// The desktop's notification service. There is no push provider on a desktop, so it reports itself
/// ready one frame after being started and registers under the provider "desktop" with an identifier of
/// this installation, made once at random and kept in a file only the user can read.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string Provider = "desktop";
    public const string IdFileName = "notifications.id";

    private readonly FrameLoop _frames;
    private readonly string _dataFolder;
    private readonly IDebugLog _log;
    private bool _enabled;

    public DesktopNotificationService(FrameLoop frames, string dataFolder, IDebugLog log)
    {
        _frames = frames;
        _dataFolder = dataFolder;
        _log = log;
    }

    public event Action? Initialized;
    public event Action<string, string>? RegistrationIdObtained;
    public event Action<string>? PushRegistrationFailed;
#pragma warning disable CS0067 // a desktop receives no pushes, so nothing is ever tapped or received
    public event Action<PushNotification>? NotificationClicked;
    public event Action<IReadOnlyList<PushNotification>>? NotificationsReceived;
#pragma warning restore CS0067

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
