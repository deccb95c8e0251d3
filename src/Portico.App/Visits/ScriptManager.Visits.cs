using System.Text.Json;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Visits;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;

namespace Portico.App.App;

// The visit list (search, detail, deletion) and the live feed.
public sealed partial class ScriptManager
{
    public const string VisitaTag = "VisitaTag";
    public const string RealTag = "RealTag";

    // Only the latest request of each list fills it: an older answer arriving late (a quick second search,
    // a double tap on refresh) would otherwise mix its rows with the newer ones.
    private int visitasRound;
    private int realRound;

    public void VerVisitas()
    {
        Show(HeaderPanel, VisitaPanel);
        Hide(HomePanel);
        Show(BottonPanel);
        ScrollToTop(VisitaPanel, "VisitaScroll");
        RemoveVisita();
        GetVisitas();
    }

    public void FillVisitas()
    {
        RemoveVisita();
        GetVisitas();
    }

    public void Buscador()
    {
        RemoveVisita();
        var field = (Screen.Find("SearchField") ?? VisitaPanel?.FindDescendant("SearchField"))?.GetComponent<InputField>();
        GetVisitas(field?.Text ?? "");
    }

    public void EliminarVisita(string rut)
    {
        var request = new ServiceRequest(HttpVerb.Delete, ServiceUrl("/api/Visitasapi"))
            .Header("Rut", rut)
            .JsonContentType()
            .Bearer(Store);
        Services.Frames.Run(() => WaitForDelete(request), nameof(WaitForDelete));
    }

    private void RemoveVisita() => DestroyTagged(VisitaTag);

    private void GetVisitas() => SendVisitas(null);

    private void GetVisitas(string s) => SendVisitas(s);

    private void SendVisitas(string? search)
    {
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/Visitasapi"))
            .SignedInEmail(Store)
            .Header("Empresa", Store.GetString(PrefKeys.Empresa));
        if (search != null) request.Header("Buscador", search);
        request.JsonContentType().Bearer(Store);

        var round = ++visitasRound;
        ShowEmptyState(VisitaPanel, "VisitasVacio", false);
        Services.Frames.Run(() => WaitForVisitas(request, round), nameof(WaitForVisitas));
    }

    private async Task WaitForVisitas(ServiceRequest data, int round)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (round != visitasRound)
        {
            Log.Write(LogLevel.Debug, "visitas: respuesta de una consulta anterior, descartada");
            return;
        }
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor");
            Log.Write(LogLevel.Debug, "visitas: " + outcome);
            return;
        }
        if (outcome.Text == "null")
        {
            Log.Log("Usuario o contrasena no existe");
            return;
        }

        List<Invitaciones> records;
        try { records = RecordJson.ReadInvitacionesList(outcome.Text ?? ""); }
        catch (JsonException e)
        {
            Log.Warn("visitas: la respuesta no es una lista de visitas: " + e.Message);
            return;
        }

        // The panel may have been left while the answer travelled; its rows are still filled in.
        var container = Screen.Find("VisitaPanelContent") ?? VisitaPanel?.FindDescendant("VisitaPanelContent");
        if (container == null || VisitaTemplate == null)
        {
            Log.Error("visitas: no hay contenedor o plantilla de filas");
            return;
        }
        // Anything unforeseen while making rows is logged by the frame loop; the rows made stay.
        foreach (var record in records)
            Screen.Instantiate(VisitaTemplate, container).GetComponent<VisitaPref>()?.SetVisita(record);
        ShowEmptyState(VisitaPanel, "VisitasVacio", !HasRows(container, VisitaTag));
    }

    private async Task WaitForDelete(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn(outcome.Error ?? "error desconocido");
            Log.Warn("error en el servidor");
            return;
        }
        if (VisitaPanel is { ActiveInHierarchy: true }) FillVisitas();
        else CallHome();
    }

    public void VerTiempoReal()
    {
        Show(HeaderPanel, RealPanel);
        Hide(HomePanel);
        Show(BottonPanel);
        ScrollToTop(RealPanel, "RealScroll");
        RemoveEntradas();
        GetReal();
        StartLiveRefresh();
    }

    public void FillReal()
    {
        RemoveEntradas();
        GetReal();
    }

    private void RemoveEntradas() => DestroyTagged(RealTag);

    private void GetReal() => GetReal(keepRows: false);

    // keepRows: the rows shown stay until the answer replaces them, at the same scroll position.
    private void GetReal(bool keepRows)
    {
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/RealApp"))
            .SignedInEmail(Store)
            .Header("Empresa", Store.GetString(PrefKeys.Empresa))
            .JsonContentType()
            .Bearer(Store);
        var round = ++realRound;
        if (!keepRows) ShowEmptyState(RealPanel, "RealVacio", false);
        Services.Frames.Run(() => WaitForReal(request, round, keepRows), nameof(WaitForReal));
    }

    private async Task WaitForReal(ServiceRequest data, int round, bool keepRows = false)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (round != realRound)
        {
            Log.Write(LogLevel.Debug, "actividad: respuesta de una consulta anterior, descartada");
            return;
        }
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor");
            Log.Write(LogLevel.Debug, "actividad: " + outcome);
            return;
        }
        if (outcome.Text == "null")
        {
            Log.Log("Usuario o contrasena no existe");
            return;
        }

        // Read when the answer arrives: a profile answer in between may have changed it.
        var company = Store.GetString(PrefKeys.Empresa);
        List<Invitaciones> records;
        try { records = RecordJson.ReadInvitacionesList(outcome.Text ?? ""); }
        catch (JsonException e)
        {
            Log.Warn("actividad: la respuesta no es una lista de eventos: " + e.Message);
            return;
        }

        var container = Screen.Find("RealPanelContent") ?? RealPanel?.FindDescendant("RealPanelContent");
        if (container == null || RealTemplate == null)
        {
            Log.Error("actividad: no hay contenedor o plantilla de filas");
            return;
        }
        var scroll = RealPanel?.FindDescendant("RealScroll")?.GetComponent<ScrollView>();
        var offset = scroll?.Offset ?? 0;
        if (keepRows) RemoveEntradas();
        // An empty stored company matches nothing; a record without a company matches nothing.
        var wanted = company.ToUpperInvariant();
        foreach (var record in records)
        {
            if (company.Length == 0) continue;
            if (record?.Empresa is not { } empresa || empresa.ToUpperInvariant() != wanted) continue;
            Screen.Instantiate(RealTemplate, container).GetComponent<VisitaPref>()?.SetReal(record);
        }
        if (keepRows && scroll != null) scroll.Offset = offset;
        ShowEmptyState(RealPanel, "RealVacio", !HasRows(container, RealTag));
    }

    private void DestroyTagged(string tag)
    {
        foreach (var row in Screen.FindAllWithTag(tag)) Screen.Destroy(row);
    }

    private static bool HasRows(UiObject container, string tag) =>
        container.Children.Any(c => !c.Destroyed && c.Tag == tag);

    private static void ShowEmptyState(UiObject? panel, string name, bool show) =>
        panel?.FindDescendant(name)?.SetActive(show);

    private static void ScrollToTop(UiObject? panel, string name)
    {
        if (panel?.FindDescendant(name)?.GetComponent<ScrollView>() is { } view) view.Offset = 0;
    }
}
