using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>
/// A long list that only has row objects for what can be seen. It sits on a scroll view's content (a
/// vertical stack); every row is a copy of <see cref="Template"/> at the template's height. Rows exist for
/// the rows in view and a margin above and below; a row that scrolls out of that window is hidden and
/// filled again for a row that scrolls in. The rows that exist are ordinary shown children of the content,
/// in list order, so finding them by name or tag works as for any other objects.
/// </summary>
public sealed class VirtualList : Component
{
    private readonly List<(int Index, UiObject Row)> _rows = new();
    private readonly List<UiObject> _pool = new();
    private readonly List<UiObject> _order = new();
    private Action<UiObject, int>? _bind;
    private int _count;
    private int _first;
    private int _last = -1;

    /// <summary>What each row is a copy of. Its height is every row's height.</summary>
    public UiObject? Template { get; set; }

    /// <summary>Rows kept beyond each edge of the view, as a share of the view's height.</summary>
    public float MarginViews { get; set; } = 0.5f;

    /// <summary>How many rows the list has, shown or not.</summary>
    public int Count => _count;

    /// <summary>The rows that exist now, in list order.</summary>
    public int RealizedCount => _rows.Count;

    /// <summary>Row objects ever made for this list: how much recycling saved.</summary>
    public int RowsMade { get; private set; }

    /// <summary>Distance from one row's top to the next one's.</summary>
    public float Pitch => RowHeight + Stack.Spacing;

    public float RowHeight => Template?.Rect.Height ?? 0;

    /// <summary>The content's height that all rows need.</summary>
    public float ContentHeight => _count == 0 ? 0 : 2 * Stack.Padding + _count * RowHeight + (_count - 1) * Stack.Spacing;

    private VerticalStack Stack => Object.Layout as VerticalStack ?? NoStack;
    private static readonly VerticalStack NoStack = new(0, 0);

    /// <summary>
    /// Shows <paramref name="count"/> rows; <paramref name="bind"/> fills a row object for a row index whenever
    /// one comes into the window, on a new copy or on a recycled one that showed another row before.
    /// </summary>
    public void SetItems(int count, Action<UiObject, int> bind)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        foreach (var (_, row) in _rows) Park(row);
        _rows.Clear();
        _first = 0;
        _last = -1;
        _count = count;
        _bind = bind;
        Refresh();
    }

    /// <summary>Destroys every row object and empties the list.</summary>
    public void Clear()
    {
        foreach (var (_, row) in _rows) Screen.Destroy(row);
        foreach (var row in _pool) Screen.Destroy(row);
        _rows.Clear();
        _pool.Clear();
        _count = 0;
        _bind = null;
        _first = 0;
        _last = -1;
        Changed();
    }

    /// <summary>The row index a row object shows, or -1 when it shows none.</summary>
    public int IndexOf(UiObject row)
    {
        foreach (var (index, r) in _rows)
            if (ReferenceEquals(r, row)) return index;
        return -1;
    }

    /// <summary>The row object of a row index while it exists.</summary>
    public UiObject? RowAt(int index)
    {
        foreach (var (i, r) in _rows)
            if (i == index) return r;
        return null;
    }

    /// <summary>Scrolls so that a row is at the top of the view (or as near as the end allows) and returns its object.</summary>
    public UiObject? ScrollTo(int index)
    {
        if (index < 0 || index >= _count || View is not { } view) return null;
        var viewHeight = view.Object.Rect.Height;
        var max = Math.Max(0, Math.Max(ContentHeight, Object.Rect.Height) - viewHeight);
        view.Offset = Math.Min(max, Stack.Padding + index * Pitch);
        return RowAt(index);
    }

    /// <summary>The scroll view whose content this list is.</summary>
    public ScrollView? View => Object.Parent?.GetComponent<ScrollView>() is { } v && ReferenceEquals(v.Content, Object) ? v : null;

    /// <summary>Makes, recycles and fills rows for the window around the view's offset.</summary>
    public void Refresh()
    {
        if (Object == null) return;
        DropDestroyed();
        var (first, last) = Window();
        if (first == _first && last == _last && _rows.Count == Math.Max(0, last - first + 1)) return;

        // Rows that left the window go to the pool first, so they can be used for the rows that came in.
        for (var i = _rows.Count - 1; i >= 0; i--)
        {
            var (index, row) = _rows[i];
            if (index >= first && index <= last) continue;
            _rows.RemoveAt(i);
            Park(row);
        }
        for (var index = first; index <= last; index++)
        {
            if (Has(index)) continue;
            var row = Take();
            if (row == null) break;
            _rows.Add((index, row));
            Fill(row, index);
        }
        _rows.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        _first = first;
        _last = last;
        Reorder();
        Changed();
    }

    private (int First, int Last) Window()
    {
        if (_count == 0 || Template == null || _bind == null) return (0, -1);
        var pitch = Math.Max(1, Pitch);
        var viewHeight = View?.Object.Rect.Height ?? Object.Rect.Height;
        var offset = View?.Offset ?? 0;
        var max = Math.Max(0, Math.Max(ContentHeight, Object.Rect.Height) - viewHeight);
        offset = Math.Clamp(offset, 0, max);
        var margin = viewHeight * MarginViews;
        var top = offset - margin - Stack.Padding;
        var bottom = offset + viewHeight + margin - Stack.Padding;
        var first = Math.Max(0, (int)MathF.Floor(top / pitch));
        var last = Math.Min(_count - 1, (int)MathF.Floor(bottom / pitch));
        return (first, Math.Max(first - 1, last));
    }

    private bool Has(int index)
    {
        foreach (var (i, _) in _rows)
            if (i == index) return true;
        return false;
    }

    private UiObject? Take()
    {
        while (_pool.Count > 0)
        {
            var row = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            if (row.Destroyed) continue;
            row.SetActive(true);
            return row;
        }
        if (Template == null) return null;
        RowsMade++;
        return Screen.Instantiate(Template, Object);
    }

    private void Park(UiObject row)
    {
        if (row.Destroyed) return;
        row.SetActive(false);
        _pool.Add(row);
    }

    // A row that its owner destroyed (clearing by tag) is gone for good.
    private void DropDestroyed()
    {
        _rows.RemoveAll(static r => r.Row.Destroyed);
        _pool.RemoveAll(static r => r.Destroyed);
    }

    private void Fill(UiObject row, int index)
    {
        try { _bind!(row, index); }
        catch (Exception e)
        {
            // One bad row must not stop the others; it shows what it was filled with up to the fault.
            Screen.Frames.Log.Write(Logging.LogLevel.Warning, $"{Object.Name}: row {index}: {e.GetType().Name}: {e.Message}");
        }
    }

    // Children in tree order: the content's own children, then the rows in list order, then the parked ones.
    private void Reorder()
    {
        _order.Clear();
        foreach (var child in Object.Children)
            if (!IsRow(child)) _order.Add(child);
        foreach (var (_, row) in _rows) _order.Add(row);
        _order.AddRange(_pool);
        Object.ReplaceChildOrder(_order);
        _order.Clear();
    }

    private bool IsRow(UiObject child)
    {
        foreach (var (_, row) in _rows)
            if (ReferenceEquals(row, child)) return true;
        foreach (var row in _pool)
            if (ReferenceEquals(row, child)) return true;
        return false;
    }

    /// <summary>Where a child sits in the list, for the layout: its row index, or -1 for a child of its own.</summary>
    internal int SlotOf(UiObject child) => IndexOf(child);

    protected internal override void CopyFrom(Component source, TemplateMap map)
    {
        throw new InvalidOperationException("A virtual list is not copied from a template.");
    }
}
