/*
 * Keeps what the app asks of its notification service in plain properties and lists, and passes
 * events to the app only through the Raise methods. No request triggers an event by itself, so a
 * test decides when, and in what order, the answers arrive.
 */
using Portico.Platform.Services;

namespace Portico.Tests.Support;

/// <summary>A notification service that raises its events only when a test says so.</summary>
public sealed class FakeNotificationService : INotificationService
{
    public bool Enabled { get; private set; }
    public int Initializations { get; private set; }
    public bool InitializeResult { get; set; } = true;
    public List<string> Topics { get; } = new();
    /// <summary>
    /// Starts at -1 so that a test can tell a badge never set from one cleared to 0.
    /// </summary>
    public int Badge { get; private set; } = -1;

    public void Enable(bool enabled) => Enabled = enabled;

    public bool Initialize(bool handleReceivedNotifications, int firstLocalId, bool incrementalIds)
    {
        // Counts the call even when InitializeResult is false. The arguments are ignored, and
        // Initialized stays silent until RaiseInitialized.
        Initializations++;
        return InitializeResult;
    }

    public void SetBadgeNumber(int number) => Badge = number;
    public void SubscribeToTopic(string topic) => Topics.Add(topic);

    public List<string> Settled { get; } = new();
    public void RequestSettled(string requestId) => Settled.Add(requestId);

    public event Action? Initialized;
    public event Action<string, string>? RegistrationIdObtained;
    public event Action<string>? PushRegistrationFailed;
    public event Action<PushNotification>? NotificationClicked;
    public event Action<IReadOnlyList<PushNotification>>? NotificationsReceived;
    public event Action<PushNotification, bool>? NotificationAnswered;

    /// <summary>
    /// Subscribers run on the caller's thread before this returns; with none, nothing happens.
    /// </summary>
    public void RaiseInitialized() => Initialized?.Invoke();
    public void RaiseRegistration(string provider, string id) => RegistrationIdObtained?.Invoke(provider, id);
    public void RaiseFailed(string error) => PushRegistrationFailed?.Invoke(error);
    public void RaiseClicked(PushNotification n) => NotificationClicked?.Invoke(n);
    public void RaiseReceived(IReadOnlyList<PushNotification> list) => NotificationsReceived?.Invoke(list);
    public void RaiseAnswered(PushNotification n, bool accepted) => NotificationAnswered?.Invoke(n, accepted);
}
