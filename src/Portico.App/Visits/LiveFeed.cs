using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Ui;

namespace Portico.App.Visits;

/// <summary>The live feed's part set by the layout: the row its rows are copied from.</summary>
public sealed class LiveHandles
{
    public UiObject? RealTemplate { get; set; }
    public ListParts? Rows { get; set; }
}

/// <summary>"Actividad en vivo": the latest entries and exits of the user's company, following the gates by itself while it is looked at.</summary>
public sealed class LiveFeed
{

    /// <summary>How often the shown feed is fetched again while the window has the focus.</summary>
    public static readonly TimeSpan LiveRefreshInterval = TimeSpan.FromSeconds(10);

    private readonly AppShell _shell;
    private readonly RecordRows _rows;

    // Only the latest request fills the feed; an older answer arriving late would mix its rows with the newer ones.
    private int _realRound;

    // Each opening of the panel starts its own timer; older ones see the number move on and stop.
    private int _liveOpening;

    public LiveFeed(AppShell shell, Inbox inbox)
    {
        _shell = shell;
        _rows = new RecordRows(shell);
        inbox.PushArrived += OnPushArrived;
        shell.AccountLeft += () =>
        {
            _realRound++;
            _liveOpening++;
            RemoveEntradas();
        };
    }

    public LiveHandles Handles { get; } = new();

    private UiObject? RealPanel => _shell.Panels.RealPanel;

    private bool LiveShown => RealPanel is { ActiveInHierarchy: true };

    public void VerTiempoReal()
    {
        _shell.Go(Destination.LiveFeed);
        RecordRows.ScrollToTop(Handles.Rows);
        RemoveEntradas();
        GetReal();
        StartLiveRefresh();
    }

    public void FillReal()
    {
        RemoveEntradas();
        GetReal();
    }

    private void RemoveEntradas() => _rows.ClearList(Handles.Rows, ObjectNames.Visits.RealTag);

    private void GetReal() => GetReal(keepRows: false);

    // keepRows: the rows shown stay until the answer replaces them (the list keeps its scroll position).
    private void GetReal(bool keepRows)
    {
        var round = ++_realRound;
        if (!keepRows) RecordRows.ShowListState(Handles.Rows, Words.Current.RealLoading);
        _shell.RequestThen(_shell.Api.FeedBytes, answer => WaitForReal(answer, round, keepRows), nameof(WaitForReal));
    }

    private async Task WaitForReal(Answer<byte[]> data, int round, bool keepRows = false)
    {
        if (round != _realRound)
        {
            _shell.Log.Write(LogLevel.Debug, "live feed: answer to an earlier query, dropped");
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            _shell.Log.Log("Usuario o contrasena no existe");
            if (!keepRows) RecordRows.ShowListState(Handles.Rows, Words.Current.RealEmpty);
            return;
        }
        if (!data.IsUsable)
        {
            // A refresh of its own keeps the rows shown; the user asked for nothing.
            if (!keepRows) RecordRows.ShowListState(Handles.Rows, AnswerTexts.Failure(Words.Current.RealFailed, data));
            return;
        }

        // Read when the answer arrives: a profile answer in between may have changed it. An empty stored company
        // matches nothing; a record without a company matches nothing.
        var company = _shell.Account.Empresa;
        var wanted = company.ToUpperInvariant();
        var records = await _rows.ReadList(data.Value!,
            empresa => company.Length > 0 && empresa != null && empresa.ToUpperInvariant() == wanted,
            () => round == _realRound, "live feed: the answer is not a list of events: ");
        if (round != _realRound) return;
        if (records == null)
        {
            if (!keepRows) RecordRows.ShowListState(Handles.Rows, AnswerTexts.Failure(Words.Current.RealFailed, data.AsUnreadable()));
            return;
        }

        if (_rows.FillRows(Handles.Rows, Handles.RealTemplate, records.Count,
                (pref, i) => pref.SetReal(records.Read(i)), "live feed") is not { } shown) return;
        RecordRows.ShowListState(Handles.Rows, shown == 0 ? Words.Current.RealEmpty : null);
        if (records.Count > shown && !keepRows) _shell.Notify(RecordRows.RowsCut(shown, records.Count, Words.Current.EntriesAndExits), NoticeTone.Info);
    }

    private void StartLiveRefresh()
    {
        var opening = ++_liveOpening;
        _shell.Services.Frames.Run(() => LiveRefresh(opening), nameof(LiveRefresh));
    }

    private async Task LiveRefresh(int opening)
    {
        var frames = _shell.Services.Frames;
        while (true)
        {
            await frames.Delay(LiveRefreshInterval);
            if (opening != _liveOpening || !LiveShown) return;
            // An unfocused window is not being read; the next round after the focus is back catches up.
            if (frames.Focused) RefreshLive();
        }
    }

    // Something was pushed: a shown feed is fetched again at once.
    private void OnPushArrived()
    {
        if (LiveShown) RefreshLive();
    }

    private void RefreshLive()
    {
        _shell.Log.Write(LogLevel.Debug, "live feed: automatic refresh");
        GetReal(keepRows: true);
    }
}
