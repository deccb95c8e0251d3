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

    /// <summary>More rows than anyone scrolls through: the rest are left out, with a word on how to find them.</summary>
    public const int MaxRows = 10_000;

    public const string VisitasLoading = "Cargando visitas…";
    public const string VisitasEmpty = "No hay visitas para mostrar. Las invitaciones que registres aparecerán aquí.";
    public const string RealLoading = "Cargando actividad…";
    public const string RealEmpty = "No hay entradas ni salidas recientes de tu empresa.";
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

    public void EliminarVisita(string rut) => Request(() => Api.DeleteVisit(rut), WaitForDelete, nameof(WaitForDelete));

    private void RemoveVisita() => DestroyTagged(VisitaTag);

    private void GetVisitas() => SendVisitas(null);

    private void GetVisitas(string s) => SendVisitas(s);

    private void SendVisitas(string? search)
    {
        var round = ++visitasRound;
        ShowListState(VisitaPanel, "VisitasVacio", VisitasLoading);
        Request(() => Api.Visits(search), answer => WaitForVisitas(answer, round), nameof(WaitForVisitas));
    }

    private void WaitForVisitas(Answer<List<Invitaciones>> data, int round)
    {
        if (round != visitasRound)
        {
            Log.Write(LogLevel.Debug, "visitas: respuesta de una consulta anterior, descartada");
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            Log.Log("Usuario o contrasena no existe");
            ShowListState(VisitaPanel, "VisitasVacio", VisitasEmpty);
            return;
        }
        if (!data.IsUsable)
        {
            ShowListState(VisitaPanel, "VisitasVacio", AnswerTexts.Failure("No se pudieron cargar las visitas", data));
            return;
        }

        // The panel may have been left while the answer travelled; its rows are still filled in.
        var container = Screen.Find("VisitaPanelContent") ?? VisitaPanel?.FindDescendant("VisitaPanelContent");
        if (container == null || VisitaTemplate == null)
        {
            Log.Error("visitas: no hay contenedor o plantilla de filas");
            return;
        }
        var records = data.Value!;
        var shown = Math.Min(records.Count, MaxRows);
        // Anything unforeseen while making rows is logged by the frame loop; the rows made stay.
        for (var i = 0; i < shown; i++)
            Screen.Instantiate(VisitaTemplate, container).GetComponent<VisitaPref>()?.SetVisita(records[i]);
        ShowListState(VisitaPanel, "VisitasVacio", HasRows(container, VisitaTag) ? null : VisitasEmpty);
        if (records.Count > shown) Notify(RowsCut(shown, records.Count, "visitas", "Usa la búsqueda para encontrar las demás."), NoticeTone.Info);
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
        Show(HeaderPanel, RealPanel);
        Hide(HomePanel);
        Show(BottonPanel);
        ScrollToTop(RealPanel, "RealScroll");
        RemoveEntradas();
        GetReal();
    }

    public void FillReal()
    {
        RemoveEntradas();
        GetReal();
    }

    private void RemoveEntradas() => DestroyTagged(RealTag);

    private void GetReal()
    {
        var round = ++realRound;
        ShowListState(RealPanel, "RealVacio", RealLoading);
        Request(Api.Feed, answer => WaitForReal(answer, round), nameof(WaitForReal));
    }

    private void WaitForReal(Answer<List<Invitaciones>> data, int round)
    {
        if (round != realRound)
        {
            Log.Write(LogLevel.Debug, "actividad: respuesta de una consulta anterior, descartada");
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            Log.Log("Usuario o contrasena no existe");
            ShowListState(RealPanel, "RealVacio", RealEmpty);
            return;
        }
        if (!data.IsUsable)
        {
            ShowListState(RealPanel, "RealVacio", AnswerTexts.Failure("No se pudo cargar la actividad", data));
            return;
        }

        // Read when the answer arrives: a profile answer in between may have changed it.
        var company = Store.GetString(PrefKeys.Empresa);
        var container = Screen.Find("RealPanelContent") ?? RealPanel?.FindDescendant("RealPanelContent");
        if (container == null || RealTemplate == null)
        {
            Log.Error("actividad: no hay contenedor o plantilla de filas");
            return;
        }
        // An empty stored company matches nothing; a record without a company matches nothing.
        var wanted = company.ToUpperInvariant();
        int made = 0, matching = 0;
        foreach (var record in data.Value!)
        {
            if (company.Length == 0) continue;
            if (record?.Empresa is not { } empresa || empresa.ToUpperInvariant() != wanted) continue;
            matching++;
            if (made >= MaxRows) continue;
            Screen.Instantiate(RealTemplate, container).GetComponent<VisitaPref>()?.SetReal(record);
            made++;
        }
        ShowListState(RealPanel, "RealVacio", HasRows(container, RealTag) ? null : RealEmpty);
        if (matching > made) Notify(RowsCut(made, matching, "entradas y salidas"), NoticeTone.Info);
    }

    private void DestroyTagged(string tag)
    {
        foreach (var row in Screen.FindAllWithTag(tag)) Screen.Destroy(row);
    }

    private static bool HasRows(UiObject container, string tag) =>
        container.Children.Any(c => !c.Destroyed && c.Tag == tag);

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
