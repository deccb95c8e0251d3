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

    private void RemoveVisita() => ClearList(VisitaPanel, "VisitaPanelContent", VisitaTag);

    private void GetVisitas() => SendVisitas(null);

    private void GetVisitas(string s) => SendVisitas(s);

    private void SendVisitas(string? search)
    {
        var round = ++visitasRound;
        ShowEmptyState(VisitaPanel, "VisitasVacio", false);
        Services.Frames.Run(() => WaitForVisitas(search, round), nameof(WaitForVisitas));
    }

    private async Task WaitForVisitas(string? search, int round)
    {
        var answer = await Api.VisitsBytes(search);
        if (round != visitasRound)
        {
            Log.Write(LogLevel.Debug, "visitas: respuesta de una consulta anterior, descartada");
            return;
        }
        // A failure is in the debug log already, as "error en el servidor" with its cause.
        if (answer.Failed) return;
        if (answer.Kind == AnswerKind.Nothing || answer.Value is not { } body)
        {
            Log.Log("Usuario o contrasena no existe");
            return;
        }

        var records = await ReadList(body, null, () => round == visitasRound, "visitas: la respuesta no es una lista de visitas: ");
        if (records == null) return;

        // The panel may have been left while the answer travelled; its rows are still filled in.
        var container = Screen.Find("VisitaPanelContent") ?? VisitaPanel?.FindDescendant("VisitaPanelContent");
        if (container?.GetComponent<VirtualList>() is not { } list || VisitaTemplate == null)
        {
            Log.Error("visitas: no hay contenedor o plantilla de filas");
            return;
        }
        // Rows are made for what is in view; each one is filled from its record when it comes into view.
        list.Template = VisitaTemplate;
        list.SetItems(records.Count, (row, i) =>
        {
            if (row.GetComponent<VisitaPref>() is not { } pref) return;
            pref.ResetRow();
            pref.SetVisita(records.Read(i));
        });
        ShowEmptyState(VisitaPanel, "VisitasVacio", list.Count == 0);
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

    private void RemoveEntradas() => ClearList(RealPanel, "RealPanelContent", RealTag);

    private void GetReal() => GetReal(keepRows: false);

    // keepRows: the rows shown stay until the answer replaces them (the list keeps its scroll position).
    private void GetReal(bool keepRows)
    {
        var round = ++realRound;
        if (!keepRows) ShowEmptyState(RealPanel, "RealVacio", false);
        Services.Frames.Run(() => WaitForReal(round), nameof(WaitForReal));
    }

    private async Task WaitForReal(int round)
    {
        var answer = await Api.FeedBytes();
        if (round != realRound)
        {
            Log.Write(LogLevel.Debug, "actividad: respuesta de una consulta anterior, descartada");
            return;
        }
        // A failure is in the debug log already, as "error en el servidor" with its cause.
        if (answer.Failed) return;
        if (answer.Kind == AnswerKind.Nothing || answer.Value is not { } body)
        {
            Log.Log("Usuario o contrasena no existe");
            return;
        }

        // Read when the answer arrives: a profile answer in between may have changed it. An empty stored company
        // matches nothing; a record without a company matches nothing.
        var company = Store.GetString(PrefKeys.Empresa);
        var wanted = company.ToUpperInvariant();
        var records = await ReadList(body,
            empresa => company.Length > 0 && empresa != null && empresa.ToUpperInvariant() == wanted,
            () => round == realRound, "actividad: la respuesta no es una lista de eventos: ");
        if (records == null) return;

        var container = Screen.Find("RealPanelContent") ?? RealPanel?.FindDescendant("RealPanelContent");
        if (container?.GetComponent<VirtualList>() is not { } list || RealTemplate == null)
        {
            Log.Error("actividad: no hay contenedor o plantilla de filas");
            return;
        }
        list.Template = RealTemplate;
        list.SetItems(records.Count, (row, i) =>
        {
            if (row.GetComponent<VisitaPref>() is not { } pref) return;
            pref.ResetRow();
            pref.SetReal(records.Read(i));
        });
        ShowEmptyState(RealPanel, "RealVacio", list.Count == 0);
    }

    /// <summary>How long reading a list answer may hold the interface in one frame.</summary>
    private static readonly TimeSpan ListReadSlice = TimeSpan.FromMilliseconds(3);

    // Reads a list answer a slice per frame, so a long one never stalls the screen; null when it is no list of
    // records (logged) or when a newer request made it stale.
    private async Task<RecordList?> ReadList(byte[] body, Func<string?, bool>? keep, Func<bool> current, string failure)
    {
        var scan = new RecordListScan(body, keep);
        try
        {
            while (!scan.Step(ListReadSlice))
            {
                await Services.Frames.EndOfFrame();
                if (!current()) return null;
            }
        }
        catch (JsonException e)
        {
            Log.Warn(failure + e.Message);
            return null;
        }
        return scan.Result;
    }

    // Every row goes, those out of view included; then anything else that carries the list's tag.
    private void ClearList(UiObject? panel, string content, string tag)
    {
        panel?.FindDescendant(content)?.GetComponent<VirtualList>()?.Clear();
        foreach (var row in Screen.FindAllWithTag(tag)) Screen.Destroy(row);
    }

    private static void ShowEmptyState(UiObject? panel, string name, bool show) =>
        panel?.FindDescendant(name)?.SetActive(show);

    private static void ScrollToTop(UiObject? panel, string name)
    {
        if (panel?.FindDescendant(name)?.GetComponent<ScrollView>() is { } view) view.Offset = 0;
    }
}
