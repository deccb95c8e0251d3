using System.Text.Json;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Visits;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// The visit list (search, detail, deletion) and the live feed.
public sealed partial class ScriptManager
{
    // Set by the layout: the visit list and the live feed, each with the row its rows are copied from.
    internal UiObject? VisitaTemplate, RealTemplate;


    /// <summary>More rows than anyone scrolls through: the rest are left out, with a word on how to find them.</summary>
    public const int MaxRows = 10_000;

    public const string VisitasLoading = "Cargando visitas…";
    public const string VisitasEmpty = "No hay visitas para mostrar. Las invitaciones que registres aparecerán aquí.";
    public const string VisitasFailed = "No se pudieron cargar las visitas";
    public const string RealLoading = "Cargando actividad…";
    public const string RealEmpty = "No hay entradas ni salidas recientes de tu empresa.";
    public const string RealFailed = "No se pudo cargar la actividad";
    public const string VisitDeleted = "Visita eliminada.";

    public static string RowsCut(int shown, int total, string what, string hint = "") =>
        string.Format(System.Globalization.CultureInfo.GetCultureInfo("es-CL"), "Se muestran {0:N0} de {1:N0} {2}.{3}",
            shown, total, what, hint.Length > 0 ? " " + hint : "");

    // Only the latest request of each list fills it: an older answer arriving late (a quick second search,
    // a double tap on refresh) would otherwise mix its rows with the newer ones.
    private int visitasRound;
    private int realRound;

    public void VerVisitas()
    {
        Shell.Go(Destination.Visits);
        ScrollToTop(VisitaPanel, ObjectNames.Visits.VisitaScroll);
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
        var field = (Screen.Find(ObjectNames.Visits.SearchField) ?? VisitaPanel?.FindDescendant(ObjectNames.Visits.SearchField))?.GetComponent<InputField>();
        GetVisitas(field?.Text ?? "");
    }

    // Visits whose deletion is on its way, by RUT: the list recycles its row objects, so a row asks for the
    // state of the record it shows rather than keeping one of its own.
    private readonly HashSet<string> deletingVisits = new(StringComparer.Ordinal);

    internal bool IsDeletingVisit(string rut) => deletingVisits.Contains(rut);

    public void EliminarVisita(string rut)
    {
        // A visit already being deleted is not asked for again.
        if (!deletingVisits.Add(rut)) return;
        ShowDeleteStates();
        Request(() => Api.DeleteVisit(rut), answer =>
        {
            deletingVisits.Remove(rut);
            ShowDeleteStates();
            WaitForDelete(answer);
        }, nameof(WaitForDelete));
    }

    private void ShowDeleteStates()
    {
        foreach (var row in Screen.FindAllWithTag(ObjectNames.Visits.VisitaTag)) row.GetComponent<VisitaPref>()?.ShowDeleteState();
    }

    private void RemoveVisita() => ClearList(VisitaPanel, ObjectNames.Visits.VisitaPanelContent, ObjectNames.Visits.VisitaTag);

    private void GetVisitas() => SendVisitsQuery(null);

    private void GetVisitas(string s) => SendVisitsQuery(s);

    private void SendVisitsQuery(string? search)
    {
        var round = ++visitasRound;
        ShowListState(VisitaPanel, ObjectNames.Visits.VisitasVacio, VisitasLoading);
        RequestThen(() => Api.VisitsBytes(search), answer => WaitForVisitas(answer, round), nameof(WaitForVisitas));
    }

    private async Task WaitForVisitas(Answer<byte[]> data, int round)
    {
        if (round != visitasRound)
        {
            Log.Write(LogLevel.Debug, "visits: answer to an earlier query, dropped");
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            Log.Log("Usuario o contrasena no existe");
            ShowListState(VisitaPanel, ObjectNames.Visits.VisitasVacio, VisitasEmpty);
            return;
        }
        if (!data.IsUsable)
        {
            ShowListState(VisitaPanel, ObjectNames.Visits.VisitasVacio, AnswerTexts.Failure(VisitasFailed, data));
            return;
        }

        var records = await ReadList(data.Value!, null, () => round == visitasRound, "visits: the answer is not a list of visits: ");
        if (round != visitasRound) return;
        if (records == null)
        {
            ShowListState(VisitaPanel, ObjectNames.Visits.VisitasVacio, AnswerTexts.Failure(VisitasFailed, data.AsUnreadable()));
            return;
        }

        if (FillRows(VisitaPanel, ObjectNames.Visits.VisitaPanelContent, VisitaTemplate, records.Count,
                (pref, i) => pref.SetVisita(records.Read(i)), "visits") is not { } shown) return;
        ShowListState(VisitaPanel, ObjectNames.Visits.VisitasVacio, shown == 0 ? VisitasEmpty : null);
        if (records.Count > shown)
            Notify(RowsCut(shown, records.Count, "visitas", "Usa la búsqueda para encontrar las demás."), NoticeTone.Info);
    }

    private void WaitForDelete(Answer<string> data)
    {
        if (data.Failed)
        {
            Notify(AnswerTexts.Failure("No se pudo eliminar la visita", data), NoticeTone.Error);
            return;
        }
        Notify(VisitDeleted, NoticeTone.Success);
        if (VisitaPanel is { ActiveInHierarchy: true }) FillVisitas();
        else CallHome();
    }

    public void VerTiempoReal()
    {
        Shell.Go(Destination.LiveFeed);
        ScrollToTop(RealPanel, ObjectNames.Visits.RealScroll);
        RemoveEntradas();
        GetReal();
        StartLiveRefresh();
    }

    public void FillReal()
    {
        RemoveEntradas();
        GetReal();
    }

    private void RemoveEntradas() => ClearList(RealPanel, ObjectNames.Visits.RealPanelContent, ObjectNames.Visits.RealTag);

    private void GetReal() => GetReal(keepRows: false);

    // keepRows: the rows shown stay until the answer replaces them (the list keeps its scroll position).
    private void GetReal(bool keepRows)
    {
        var round = ++realRound;
        if (!keepRows) ShowListState(RealPanel, ObjectNames.Visits.RealVacio, RealLoading);
        RequestThen(Api.FeedBytes, answer => WaitForReal(answer, round, keepRows), nameof(WaitForReal));
    }

    private async Task WaitForReal(Answer<byte[]> data, int round, bool keepRows = false)
    {
        if (round != realRound)
        {
            Log.Write(LogLevel.Debug, "live feed: answer to an earlier query, dropped");
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            Log.Log("Usuario o contrasena no existe");
            if (!keepRows) ShowListState(RealPanel, ObjectNames.Visits.RealVacio, RealEmpty);
            return;
        }
        if (!data.IsUsable)
        {
            // A refresh of its own keeps the rows shown; the user asked for nothing.
            if (!keepRows) ShowListState(RealPanel, ObjectNames.Visits.RealVacio, AnswerTexts.Failure(RealFailed, data));
            return;
        }

        // Read when the answer arrives: a profile answer in between may have changed it. An empty stored company
        // matches nothing; a record without a company matches nothing.
        var company = Store.GetString(PrefKeys.Empresa);
        var wanted = company.ToUpperInvariant();
        var records = await ReadList(data.Value!,
            empresa => company.Length > 0 && empresa != null && empresa.ToUpperInvariant() == wanted,
            () => round == realRound, "live feed: the answer is not a list of events: ");
        if (round != realRound) return;
        if (records == null)
        {
            if (!keepRows) ShowListState(RealPanel, ObjectNames.Visits.RealVacio, AnswerTexts.Failure(RealFailed, data.AsUnreadable()));
            return;
        }

        if (FillRows(RealPanel, ObjectNames.Visits.RealPanelContent, RealTemplate, records.Count,
                (pref, i) => pref.SetReal(records.Read(i)), "live feed") is not { } shown) return;
        ShowListState(RealPanel, ObjectNames.Visits.RealVacio, shown == 0 ? RealEmpty : null);
        if (records.Count > shown && !keepRows) Notify(RowsCut(shown, records.Count, "entradas y salidas"), NoticeTone.Info);
    }

    /// <summary>
    /// Gives a list its rows for <paramref name="count"/> records (at most <see cref="MaxRows"/>) and returns how
    /// many it shows; null when the layout lacks the list or its row. Rows are made for what is in view, each
    /// filled from its record when it comes into view.
    /// </summary>
    private int? FillRows(UiObject? panel, string content, UiObject? template, int count, Action<VisitaPref, int> fill, string what)
    {
        // The panel may have been left while the answer travelled; its rows are still filled in.
        var container = Screen.Find(content) ?? panel?.FindDescendant(content);
        if (container?.GetComponent<VirtualList>() is not { } list || template == null)
        {
            Log.Error($"{what}: no row container or template");
            return null;
        }
        list.Template = template;
        list.SetItems(Math.Min(count, MaxRows), (row, i) =>
        {
            if (row.GetComponent<VisitaPref>() is not { } pref) return;
            pref.ResetRow();
            fill(pref, i);
        });
        return list.Count;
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

    /// <summary>The list's state under its title: loading, empty or why it failed; null hides it (rows are shown).</summary>
    private static void ShowListState(UiObject? panel, string name, string? text)
    {
        if (panel?.FindDescendant(name) is not { } state) return;
        if (text != null && state.GetComponent<Label>() is { } label) label.Text = text;
        state.SetActive(text != null);
    }

    private static void ScrollToTop(UiObject? panel, string name)
    {
        if (panel?.FindDescendant(name)?.GetComponent<ScrollView>() is { } view) view.Offset = 0;
    }
}
