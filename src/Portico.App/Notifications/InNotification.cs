using Portico.App.App;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;

namespace Portico.App.Notifications;

/// <summary>One request of the service shown as a card; it sends its own answer and then goes away.</summary>
public sealed class InNotification : Component
{
    public const string CardTag = "NotiTag";

    private static readonly string[] Nothing = { "null", "err-1", "", ";;", "0" };

    private string idNoti = "1";
    private string texto = "";
    private string uri = "";

    /// <summary>Shows the request's text.</summary>
    public Label? mensaje;

    public string Identifier => idNoti;
    public string Texto => texto;

    /// <summary>The fetch answer as a bare line: quotes become spaces (a JSON string loses its own), ends trimmed.</summary>
    public static string Clean(string? body) => (body ?? "").Replace('"', ' ').Trim();

    /// <summary>The answers that mean there is nothing for the user.</summary>
    public static bool MeansNothing(string cleaned) => Array.IndexOf(Nothing, cleaned) >= 0;

    /// <summary>
    /// A card needs an identifier to answer to and a text to show; the empty piece that a "|" at either end
    /// leaves, or an item without its text, makes none.
    /// </summary>
    public static bool IsCard(string item)
    {
        var fields = item.Split(';');
        return fields.Length >= 2 && fields[0].Trim().Length > 0;
    }

    private ScriptManager? Controller => Screen.Find("ControlSytem")?.GetComponent<ScriptManager>();

    public void SetNoti(string s)
    {
        var store = Controller?.Services.Store;
        uri = store?.GetString(PrefKeys.URL) ?? "";
        var fields = s.Split(';');
        idNoti = fields[0];
        texto = fields.Length > 1 ? fields[1] : "";
        if (mensaje != null) mensaje.Text = texto;
    }

    public void SendResponse(bool respuesta)
    {
        var services = Controller?.Services;
        if (services == null) return;
        var request = AnswerRequest(services, uri, idNoti, respuesta);
        services.Frames.Run(() => WaitForResponse(request, services), nameof(WaitForResponse));
    }

    // The identifier comes from the service; escaped, it can only ever name this request.
    internal static ServiceRequest AnswerRequest(AppServices services, string uri, string id, bool respuesta) =>
        new ServiceRequest(HttpVerb.Get, ServiceAddress.Join(uri, "/api/InNotificacion/" + Uri.EscapeDataString(id)))
            .Header("Data", respuesta ? "True" : "False")
            .JsonContentType()
            .Bearer(services.Store);

    private async Task WaitForResponse(ServiceRequest data, AppServices services)
    {
        var outcome = await services.Client.SendAsync(data);
        if (outcome.Failed) services.Log.Warn($"error en el servidor: {outcome.Error} ({data})");
        // The card goes either way; the next fetch decides whether the request comes back.
        Screen.Destroy(Object);
    }
}
