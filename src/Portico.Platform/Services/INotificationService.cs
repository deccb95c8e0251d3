namespace Portico.Platform.Services;

/// <summary>One notification as the notification service delivers it; Data holds the identifier of the request it is about, if any.</summary>
public sealed record PushNotification(string Title, string Text, string? Data = null);

/// <summary>
/// The local and push notification service. Events are raised on the interface thread.
/// </summary>
public interface INotificationService
{
    void Enable(bool enabled);

    /// <summary>Starts the service; true on success. Afterwards the events follow.</summary>
    bool Initialize(bool handleReceivedNotifications, int firstLocalId, bool incrementalIds);

    void SetBadgeNumber(int number);
    void SubscribeToTopic(string topic);

    /// <summary>
    /// The request no longer waits (answered in the window, from its notification, or gone at the service):
    /// whatever the service shows about it is taken back.
    /// </summary>
    void RequestSettled(string requestId);

    event Action? Initialized;
    event Action<string, string>? RegistrationIdObtained;
    event Action<string>? PushRegistrationFailed;
    event Action<PushNotification>? NotificationClicked;
    event Action<IReadOnlyList<PushNotification>>? NotificationsReceived;

    /// <summary>The user answered the request of a notification from the notification itself (true: accept).</summary>
    event Action<PushNotification, bool>? NotificationAnswered;
}
