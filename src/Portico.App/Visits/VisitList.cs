using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Visits;

/// <summary>The visit list's part set by the layout: the row its rows are copied from.</summary>
public sealed class VisitHandles
{
    public UiObject? VisitaTemplate { get; set; }
    public InputField? SearchField { get; set; }
    public ListParts? Rows { get; set; }
}

/// <summary>The visit list: search, detail and deletion.</summary>
public sealed class VisitList
{

    /// <summary>What the empty list says when a search found nothing: the visits exist, none matched.</summary>
    public static string NoMatch(string search) => Words.Current.NoMatch(search.Trim());

    private readonly AppShell _shell;
    private readonly RecordRows _rows;

    // The search the list shows, as typed; null for the whole list. A reload after a deletion keeps it.
    private string? _search;

    // Only the latest request fills the list: an older answer arriving late (a quick second search, a double
    // tap on refresh) would otherwise mix its rows with the newer ones.
    private int _visitasRound;

    // Visits whose deletion is on its way, by RUT: the list recycles its row objects, so a row asks for the
    // state of the record it shows rather than keeping one of its own.
    private readonly HashSet<string> _deletingVisits = new(StringComparer.Ordinal);

    public VisitList(AppShell shell)
    {
        _shell = shell;
        _rows = new RecordRows(shell);
        shell.AccountLeft += () =>
        {
            _visitasRound++;
            _deletingVisits.Clear();
            ForgetSearch();
            RemoveVisita();
        };
    }

    public VisitHandles Handles { get; } = new();

    private UiObject? VisitaPanel => _shell.Panels.VisitaPanel;

    public void VerVisitas()
    {
        _shell.Go(Destination.Visits);
        RecordRows.ScrollToTop(Handles.Rows);
        ForgetSearch();
        RemoveVisita();
        GetVisitas();
    }

    /// <summary>The whole list again: the search is forgotten, and its field emptied so it names none.</summary>
    public void FillVisitas()
    {
        ForgetSearch();
        RemoveVisita();
        GetVisitas();
    }

    public void Buscador()
    {
        RemoveVisita();
        var typed = SearchField?.Text ?? "";
        _search = typed.Trim().Length > 0 ? typed : null;
        GetVisitas(typed);
    }

    private InputField? SearchField => Handles.SearchField;

    private void ForgetSearch()
    {
        _search = null;
        if (SearchField is { } field) field.Text = "";
    }

    // The list as it was asked for last: the search, if there is one, stays.
    private void Reload()
    {
        RemoveVisita();
        if (_search is { } search) GetVisitas(search);
        else GetVisitas();
    }

    private string EmptyText => _search is { } search ? NoMatch(search) : Words.Current.VisitasEmpty;

    internal bool IsDeletingVisit(string rut) => _deletingVisits.Contains(rut);

    public void EliminarVisita(string rut)
    {
        // A visit already being deleted is not asked for again.
        if (!_deletingVisits.Add(rut)) return;
        ShowDeleteStates();
        _shell.Request(() => _shell.Api.DeleteVisit(rut), answer =>
        {
            _deletingVisits.Remove(rut);
            ShowDeleteStates();
            WaitForDelete(answer);
        }, nameof(WaitForDelete));
    }

    private void ShowDeleteStates()
    {
        foreach (var row in _shell.Screen.FindAllWithTag(ObjectNames.Visits.VisitaTag)) row.GetComponent<VisitaPref>()?.ShowDeleteState();
    }

    private void RemoveVisita() => _rows.ClearList(Handles.Rows, ObjectNames.Visits.VisitaTag);

    private void GetVisitas() => SendVisitsQuery(null);

    private void GetVisitas(string s) => SendVisitsQuery(s);

    private void SendVisitsQuery(string? search)
    {
        var round = ++_visitasRound;
        RecordRows.ShowListState(Handles.Rows, Words.Current.VisitasLoading);
        _shell.RequestThen(() => _shell.Api.VisitsBytes(search), answer => WaitForVisitas(answer, round), nameof(WaitForVisitas));
    }

    private async Task WaitForVisitas(Answer<byte[]> data, int round)
    {
        if (round != _visitasRound)
        {
            _shell.Log.Write(LogLevel.Debug, "visits: answer to an earlier query, dropped");
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            _shell.Log.Log("Usuario o contrasena no existe");
            RecordRows.ShowListState(Handles.Rows, EmptyText);
            return;
        }
        if (!data.IsUsable)
        {
            RecordRows.ShowListState(Handles.Rows, AnswerTexts.Failure(Words.Current.VisitasFailed, data));
            return;
        }

        var records = await _rows.ReadList(data.Value!, null, () => round == _visitasRound, "visits: the answer is not a list of visits: ");
        if (round != _visitasRound) return;
        if (records == null)
        {
            RecordRows.ShowListState(Handles.Rows, AnswerTexts.Failure(Words.Current.VisitasFailed, data.AsUnreadable()));
            return;
        }

        if (_rows.FillRows(Handles.Rows, Handles.VisitaTemplate, records.Count,
                (pref, i) => pref.SetVisita(records.Read(i)), "visits") is not { } shown) return;
        RecordRows.ShowListState(Handles.Rows, shown == 0 ? EmptyText : null);
        if (records.Count > shown)
            _shell.Notify(RecordRows.RowsCut(shown, records.Count, Words.Current.VisitsWord, Words.Current.UseSearchForTheRest), NoticeTone.Info);
    }

    private void WaitForDelete(Answer<string> data)
    {
        if (data.Failed)
        {
            _shell.Notify(AnswerTexts.Failure(Words.Current.VisitNotDeleted, data), NoticeTone.Error);
            return;
        }
        _shell.Notify(Words.Current.VisitDeleted, NoticeTone.Success);
        if (VisitaPanel is { ActiveInHierarchy: true }) Reload();
        else _shell.Go(Destination.Home);
    }
}
