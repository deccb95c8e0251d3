using Portico.App.App;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;

namespace Portico.App.Notifications;

/// <summary>The bridge to the device's notification service; it sits on "ControlSytem" beside the controller.</summary>
public sealed class PushBridge : Component
{
    private static readonly TimeSpan UrlCheck = TimeSpan.FromSeconds(1);

    /// <summary>The service address the bridge last read from the store.</summary>
    public string DemoServerURLInputField = "";

    private AppServices Services => Object.GetComponent<ScriptManager>()!.Services;

    public void Initialize()
    {
        var services = Services;
        if (services.Notifications.Initialize(true, 0, false))
            services.Log.Log("servicio de notificaciones iniciado");
        else
            services.Log.Warn("no se pudo iniciar el servicio de notificaciones");
    }

    /// <summary>Sends the stored registration again once the service address is known; returns at once.</summary>
    public void SendNotification()
    {
        var services = Services;
        services.Frames.Run(() => ResendRegistration(services), nameof(SendNotification));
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
