using Portico.App.Texts;
using System.Text.Json;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Visits;

/// <summary>
/// What the visit list and the live feed do alike: read a list answer a slice per frame, give the list its
/// rows, clear it, and say under its title whether it loads, is empty or failed.
/// </summary>
internal sealed class RecordRows
{
    /// <summary>
    /// Far more rows than a building holds, a bound against a hostile answer: the rest are left out, with a word on
    /// how to find them. The answer's byte bound follows from it.
    /// </summary>
    public const int MaxRows = AnswerBounds.ListRows;

    /// <summary>How long reading a list answer goes on between looks at whether it is still wanted.</summary>
    private static readonly TimeSpan ListReadSlice = TimeSpan.FromMilliseconds(5);

    private readonly AppShell _shell;

    // The answer being read; a newer one stops it, so quick reloads do not pile up readers.
    private CancellationTokenSource? _reading;

    public RecordRows(AppShell shell) => _shell = shell;

    public static string RowsCut(int shown, int total, string what, string hint = "") =>
        Words.Current.RowsCut(shown, total, what, hint);

    /// <summary>
    /// Gives a list its rows for <paramref name="count"/> records (at most <see cref="MaxRows"/>) and returns how
    /// many it shows; null when the layout lacks the list or its row. Rows are made for what is in view, each
    /// filled from its record when it comes into view.
    /// </summary>
    public int? FillRows(ListParts? parts, UiObject? template, int count, Action<VisitaPref, int> fill, string what)
    {
        // The panel may have been left while the answer travelled; its rows are still filled in.
        if (parts?.List is not { } list || template == null)
        {
            _shell.Log.Error($"{what}: no row container or template");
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

    // Checks and indexes a list answer on a pool thread, so however long it is the frames go on; null when it is
    // no list of records (logged) or when a newer request made it stale. keep runs on that thread. No async method:
    // one generic over its result is compiled at its first use, inside the frame that would show the first rows.
    public Task<RecordList?> ReadList(byte[] body, Func<string?, bool>? keep, Func<bool> current, string failure)
    {
        _reading?.Cancel();
        var reading = new CancellationTokenSource();
        _reading = reading;
        var stop = reading.Token;
        var done = new TaskCompletionSource<RecordList?>();
        _shell.Services.Frames.OffThread(() =>
        {
            var scan = new RecordListScan(body, keep);
            while (!scan.Step(ListReadSlice)) stop.ThrowIfCancellationRequested();
            // The first record read here readies the record reader (its types and code), which would
            // otherwise be done inside the frame that fills the first rows.
            if (scan.Result is { Count: > 0 } read) Warm(read);
            return scan.Result;
        }, (list, fault) =>
        {
            // Read before the source goes: a stale read is dropped, not shown.
            var stale = !current() || stop.IsCancellationRequested;
            if (ReferenceEquals(_reading, reading)) _reading = null;
            reading.Dispose();
            switch (fault)
            {
                case null: done.SetResult(stale ? null : list); break;
                case OperationCanceledException: done.SetResult(null); break;
                case JsonException e:
                    _shell.Log.Warn(failure + e.Message);
                    done.SetResult(null);
                    break;
                default: done.SetException(fault); break;
            }
        });
        return done.Task;
    }

    private static void Warm(RecordList list)
    {
        try { list.Read(0); }
        catch (JsonException) { } // a record that does not read shows in its row as it would anyway
    }

    // Every row goes, those out of view included; then anything else that carries the list's tag.
    public void ClearList(ListParts? parts, string tag)
    {
        parts?.List.Clear();
        foreach (var row in _shell.Screen.FindAllWithTag(tag)) _shell.Screen.Destroy(row);
    }

    /// <summary>The list's state under its title: loading, empty or why it failed; null hides it (rows are shown).</summary>
    public static void ShowListState(ListParts? parts, string? text)
    {
        if (parts?.State is not { } state) return;
        if (text != null) state.Text = text;
        state.Object.SetActive(text != null);
    }

    public static void ScrollToTop(ListParts? parts)
    {
        if (parts != null) parts.Scroll.Offset = 0;
    }
}

/// <summary>A long list's parts: the scrolling view, the rows' virtual list inside it, and the state said under the title.</summary>
public sealed record ListParts(ScrollView Scroll, VirtualList List, Label State);
