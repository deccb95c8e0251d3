using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>What the user did with a notification shown on the desktop.</summary>
public enum NotificationAction
{
    /// <summary>Clicked the notification itself.</summary>
    Open,
    Accept,
    Reject,
}

/// <summary>Shows notifications on the desktop and reports what the user does with them.</summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Shows the notification and returns at once; <paramref name="onAction"/> runs (on any thread) when the
    /// user acts on it. A notification about a request (Data set) offers "Aceptar" and "Rechazar".
    /// </summary>
    void Show(PushNotification notification, Action<NotificationAction> onAction);

    /// <summary>Takes back the shown notifications about requests: Portico's window, with its cards, is in front.</summary>
    void WithdrawRequests();

    /// <summary>Takes back the notification about one request, which no longer waits.</summary>
    void Close(string requestId);

    /// <summary>Takes back the notifications about requests other than these, the ones that still wait.</summary>
    void KeepOnly(IReadOnlyCollection<string> waitingRequestIds);
}
