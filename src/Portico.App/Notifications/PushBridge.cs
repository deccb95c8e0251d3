using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Notifications;

/// <summary>
/// The bridge to the device's notification service; it sits on "ControlSytem" beside the controller. It
/// registers this device with the service and turns the notification service's events into fetches of the
/// requests waiting for the user.
/// </summary>
public sealed class PushBridge : Component
{
    public const string Topic = "all";
    private static readonly TimeSpan UrlCheck = TimeSpan.FromSeconds(1);

    /// <summary>The service address the bridge last read from the store.</summary>
    public string DemoServerURLInputField = "";

    /// <summary>Where a tapped notification is shown; set by the layout.</summary>
    public NotificationDetailsDialog? NotificationDetailsDialog;

    private ScriptManager? _controller;
    private INotificationService? _subscribed;
    private bool _refused;

    /// <summary>True for a bridge that found another one already working on the screen; it stays inert.</summary>
    public bool Refused => _refused;

    private AppServices Services => _controller!.Services;
    private AppShell Shell => _controller!.Shell;

    // The one-bridge rule is kept by the screen's controller instead of a class-wide field, so two screens
    // (or two test runs in one process) never see each other's bridge.
    protected override void Awake()
    {
        _controller = Object.GetComponent<ScriptManager>();
        if (_controller != null && _controller.Inbox.ClaimPushBridge(this)) return;
        _refused = true;
        var log = _controller?.Services.Log ?? Screen.Frames.Log;
        log.Error(_controller == null
            ? "notifications: a PushBridge needs the ScriptManager on its own object; this one will not work"
            : "notifications: there is a PushBridge on the screen already; this second one is refused");
    }

    protected override void Start()
    {
        if (_refused) return;
        var services = Services;
        var notifications = services.Notifications;
        notifications.Enable(true);
        notifications.Initialized += OnInitialized;
        notifications.RegistrationIdObtained += SendRegistrationId;
        notifications.PushRegistrationFailed += OnPushRegistrationFailed;
        notifications.NotificationClicked += OnNotificationClicked;
        notifications.NotificationsReceived += OnNotificationsReceived;
        notifications.NotificationAnswered += OnNotificationAnswered;
        _subscribed = notifications;
        services.Frames.FocusChanged += OnFocusChanged;

        if (Shell.Account.HasAddress)
        {
            DemoServerURLInputField = Shell.Account.Address;
            Initialize();
        }
    }

    protected override void OnDestroy()
    {
        if (_refused) return;
        if (_subscribed is { } notifications)
        {
            notifications.Initialized -= OnInitialized;
            notifications.RegistrationIdObtained -= SendRegistrationId;
            notifications.PushRegistrationFailed -= OnPushRegistrationFailed;
            notifications.NotificationClicked -= OnNotificationClicked;
            notifications.NotificationsReceived -= OnNotificationsReceived;
            notifications.NotificationAnswered -= OnNotificationAnswered;
            _subscribed = null;
        }
        Services.Frames.FocusChanged -= OnFocusChanged;
        _controller!.Inbox.ReleasePushBridge(this);
    }

    public void Initialize()
    {
        if (_refused) return;
        var services = Services;
        if (services.Notifications.Initialize(true, 0, false))
            services.Log.Log("notification service started");
        else
            services.Log.Warn("the notification service could not be started");
    }

    /// <summary>Sends the stored registration again once the service address is known; returns at once.</summary>
    public void SendNotification()
    {
        if (_refused) return;
        var services = Services;
        services.Frames.Run(() => ResendRegistration(services), nameof(SendNotification));
    }

    public void OnInitialized()
    {
        if (_refused) return;
        Services.Notifications.SetBadgeNumber(0);
    }

    /// <summary>The device got its identifier: register it under the e-mail address typed in the sign-in form.</summary>
    public void SendRegistrationId(string providerName, string registrationId)
    {
        if (_refused) return;
        var services = Services;
        services.Notifications.SubscribeToTopic(Topic);
        // The form is found only while the sign-in panel is shown; a user already signed in sends nothing.
        var field = _controller!.Session.Handles.LoginInput;
        if (field is not { Object.ActiveInHierarchy: true })
        {
            services.Log.Write(LogLevel.Debug, "push registration: the sign-in form is not in view; not sent");
            return;
        }
        SendRegistrationId(field.Text, providerName, registrationId);
    }

    /// <summary>The registration step for one record; returns at once.</summary>
    public void SendRegistrationId(string userId, string providerName, string registrationId)
    {
        if (_refused) return;
        var services = Services;
        services.Frames.Run(() => Register(services, userId ?? "", providerName ?? "", registrationId ?? ""),
            nameof(SendRegistrationId));
    }

    public void OnPushRegistrationFailed(string error)
    {
        if (_refused) return;
        Services.Log.Error("push registration failed: " + error);
    }

    public void OnNotificationClicked(PushNotification notification)
    {
        if (_refused) return;
        // A notification about a waiting request opens on its card, where it can be answered; the dialog
        // would only cover the card with the same text.
        if (!string.IsNullOrEmpty(notification.Data))
        {
            _controller!.Inbox.Open(notification.Data);
            return;
        }
        if (NotificationDetailsDialog != null) NotificationDetailsDialog.Show(notification);
        else Services.Log.Warn("notifications: no details dialog for the tapped notification");
    }

    // A request the notification carries becomes its card at once; for anything else the service is asked.
    public void OnNotificationsReceived(IReadOnlyList<PushNotification> receivedNotifications)
    {
        if (_refused) return;
        _controller!.Inbox.Pushed(receivedNotifications);
        _controller.Inbox.OnPushArrived();
    }

    /// <summary>"Aceptar" or "Rechazar" on the desktop notification answers as the card's own control does.</summary>
    public void OnNotificationAnswered(PushNotification notification, bool accepted)
    {
        if (_refused) return;
        // Its card answers, in view or set aside.
        var card = string.IsNullOrEmpty(notification.Data) ? null : _controller!.Inbox.CardFor(notification.Data);
        if (card != null)
        {
            card.SendResponse(accepted);
            return;
        }
        if (string.IsNullOrEmpty(notification.Data)) return;
        var services = Services;
        services.Frames.Run(() => AnswerWithoutCard(services, notification.Data, accepted), nameof(AnswerWithoutCard));
    }

    // No card is up (its fetch is on the way, or the request was answered meanwhile): the service is asked first
    // whether the request still waits, so a notification left on the desktop cannot change an answer given.
    private async Task AnswerWithoutCard(AppServices services, string key, bool accepted)
    {
        // The request is of the building the notification named, whichever is shown.
        if (_controller!.Inbox.Parse(key) is not var (account, id)) return;
        var uri = account.Address;
        var api = Shell.ApiOf(account);
        var waiting = await api.IncomingRequests(uri);
        if (!waiting.Failed && !WaitingIds(waiting.Value).Contains(id))
        {
            Shell.Notify(Words.Current.RequestNoLongerWaits);
            return;
        }
        var outcome = await api.AnswerRequest(uri, id, accepted);
        if (outcome.Failed)
        {
            Shell.Notify(Words.Current.AnswerNotSentUseCard, NoticeTone.Error);
        }
        else
        {
            if (_controller!.Inbox.CardFor(key) is { } card) Screen.Destroy(card.Object);
            services.Notifications.RequestSettled(key);
            Shell.Notify(accepted ? Words.Current.RequestAccepted : Words.Current.RequestRejected, NoticeTone.Success);
        }
        _controller!.CallNotification();
    }

    private static HashSet<string> WaitingIds(string? body)
    {
        var text = InNotification.Clean(body);
        if (InNotification.MeansNothing(text)) return [];
        return text.Split('|').Where(InNotification.IsCard).Select(item => item.Split(';')[0]).ToHashSet();
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused) _controller!.CallNotification();
    }

    private async Task Register(AppServices services, string userId, string providerName, string registrationId)
    {
        var address = await WaitForServiceAddress(services);
        if (address == null) return;
        // Fields are joined as they are; the service splits on the first two ";".
        var record = userId + ";" + providerName + ";" + registrationId;
        Shell.Account.PushRegistration = record;
        if (KeptForToken()) return;
        SendRegistration(services, address, record);
    }

    private async Task ResendRegistration(AppServices services)
    {
        var address = await WaitForServiceAddress(services);
        if (address == null || KeptForToken()) return;
        SendRegistration(services, address, Shell.Account.PushRegistration);
    }

    // During a sign-in the stored record goes once the new token is there (the controller re-sends it).
    private bool KeptForToken()
    {
        if (!_controller!.Inbox.TokenPending) return false;
        Services.Log.Write(LogLevel.Debug, "push registration: sent once the token arrives");
        return true;
    }

    // Checks once a second for as long as the bridge lives; null once it is gone.
    private async Task<string?> WaitForServiceAddress(AppServices services)
    {
        while (!Shell.Account.HasAddress)
        {
            await services.Frames.Delay(UrlCheck);
            if (Object.Destroyed) return null;
        }
        DemoServerURLInputField = Shell.Account.Address;
        return DemoServerURLInputField;
    }

    // The token is read when the request is built, so a step that waited sends the newest one.
    private void SendRegistration(AppServices services, string address, string record) =>
        Shell.Request(() => Shell.Api.PushRegistration(address, record), answer =>
        {
            if (answer.Failed)
                services.Log.Warn($"error en envio de registro: {answer}");
            else
                services.Log.Log("completollamado de envio de registro: " + answer.Value);
        }, "WaitForUser");
}
