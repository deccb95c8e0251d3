using Portico.App.App;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Platform.Ui;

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

    // The one-bridge rule is kept by the screen's controller instead of a class-wide field, so two screens
    // (or two test runs in one process) never see each other's bridge.
    protected override void Awake()
    {
        _controller = Object.GetComponent<ScriptManager>();
        if (_controller != null && _controller.ClaimPushBridge(this)) return;
        _refused = true;
        var log = _controller?.Services.Log ?? Screen.Frames.Log;
        log.Error(_controller == null
            ? "notificaciones: un PushBridge necesita el ScriptManager en su mismo objeto; este no funcionará"
            : "notificaciones: ya hay un PushBridge en la pantalla; este segundo se rechaza");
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
        _subscribed = notifications;
        services.Frames.FocusChanged += OnFocusChanged;

        if (services.Store.Has(PrefKeys.URL))
        {
            DemoServerURLInputField = services.Store.GetString(PrefKeys.URL);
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
            _subscribed = null;
        }
        Services.Frames.FocusChanged -= OnFocusChanged;
        _controller!.ReleasePushBridge(this);
    }

    public void Initialize()
    {
        if (_refused) return;
        var services = Services;
        if (services.Notifications.Initialize(true, 0, false))
            services.Log.Log("servicio de notificaciones iniciado");
        else
            services.Log.Warn("no se pudo iniciar el servicio de notificaciones");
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
        var field = Screen.Find("LoginInput")?.GetComponent<InputField>();
        if (field == null)
        {
            services.Log.Write(LogLevel.Debug, "registro de notificaciones: el formulario de ingreso no está a la vista; no se envía");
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
        Services.Log.Error("registro de notificaciones fallido: " + error);
    }

    public void OnNotificationClicked(PushNotification notification)
    {
        if (_refused) return;
        if (NotificationDetailsDialog != null) NotificationDetailsDialog.Show(notification);
        else Services.Log.Warn("notificaciones: no hay diálogo de detalle para la notificación tocada");
    }

    // The list itself is not read: the service is asked for what is waiting, once.
    public void OnNotificationsReceived(IReadOnlyList<PushNotification> receivedNotifications)
    {
        if (_refused) return;
        _controller!.CallNotification();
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
        services.Store.SetString(PrefKeys.DataNoti, record);
        var request = RegistrationRequest(services, address, record);
        services.Frames.Run(() => WaitForUser(request, services), nameof(WaitForUser));
    }

    private async Task ResendRegistration(AppServices services)
    {
        var address = await WaitForServiceAddress(services);
        if (address == null) return;
        var request = RegistrationRequest(services, address, services.Store.GetString(PrefKeys.DataNoti));
        services.Frames.Run(() => WaitForUser(request, services), nameof(WaitForUser));
    }

    // Checks once a second for as long as the bridge lives; null once it is gone.
    private async Task<string?> WaitForServiceAddress(AppServices services)
    {
        while (!services.Store.Has(PrefKeys.URL))
        {
            await services.Frames.Delay(UrlCheck);
            if (Object.Destroyed) return null;
        }
        DemoServerURLInputField = services.Store.GetString(PrefKeys.URL);
        return ServiceAddress.Join(DemoServerURLInputField, "/api/Notificacion");
    }

    // The token is read when the request is built, so a step that waited sends the newest one.
    private static ServiceRequest RegistrationRequest(AppServices services, string address, string record) =>
        new ServiceRequest(HttpVerb.Get, address)
            .Header("Data", record)
            .JsonContentType()
            .Bearer(services.Store);

    private static async Task WaitForUser(ServiceRequest data, AppServices services)
    {
        var outcome = await services.Client.SendAsync(data);
        if (outcome.Failed)
            services.Log.Warn($"error en envio de registro: {outcome.Error} ({data})");
        else
            services.Log.Log("completollamado de envio de registro: " + outcome.Text);
    }
}
