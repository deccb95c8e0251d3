using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>One shown object with where it lands on the reference screen.</summary>
/// <param name="Bounds">The object's absolute rect in logical units.</param>
/// <param name="Clip">What of the screen it may draw on, or null when nothing above it clips.</param>
public readonly record struct LaidOut(UiObject Object, Rect Bounds, Rect? Clip)
{
    /// <summary>Whether a point is both inside the object and inside its clip.</summary>
    public bool Covers(float x, float y) => Bounds.Contains(x, y) && (Clip is not { } c || c.Contains(x, y));
}

/// <summary>
/// Turns the screen tree into absolute rects: rects relative to the parent, stacks and grids placing
/// their shown children, scroll content growing to fit and moved by its view's offset, and clip rects.
/// Also answers which control is under a point, the way a tap would find it.
/// </summary>
public sealed class LayoutEngine
{
    private readonly Screen _screen;
    private readonly List<LaidOut> _items = new();
    private readonly Dictionary<UiObject, int> _index = new(ReferenceEqualityComparer.Instance);

    public LayoutEngine(Screen screen) { _screen = screen; }

    /// <summary>
    /// The height a label's wrapped text takes at a width, given by whoever draws the text; without it a
    /// label that fits its text keeps its own height.
    /// </summary>
    public Func<Label, float, float>? TextHeight { get; set; }

    /// <summary>Shown objects in draw order (tree order; later ones on top), as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<LaidOut> Items => _items;

    /// <summary>Lays out every shown object. Scroll offsets past the end are pulled back.</summary>
    public IReadOnlyList<LaidOut> Update()
    {
        _items.Clear();
        _index.Clear();
        var root = _screen.Root;
        if (root.ActiveSelf && !root.Destroyed) Place(root, root.Rect, null);
        return _items;
    }

    public LaidOut? Find(UiObject obj) => _index.TryGetValue(obj, out var i) ? _items[i] : null;

    /// <summary>The absolute rect of a shown object as last laid out.</summary>
    public Rect? BoundsOf(UiObject obj) => Find(obj)?.Bounds;

    /// <summary>How far a scroll view can move: the content's height less the view's own.</summary>
    public float MaxOffset(ScrollView view)
    {
        if (view.Content is not { } content) return 0;
        var height = ContentHeight(content, view.Object.Rect.Height, content.Rect.Width);
        return Math.Max(0, height - view.Object.Rect.Height);
    }

    /// <summary>
    /// The control a tap at the point reaches: going from the top of the drawing down, the first object
    /// that is a control or a filled image decides; an image answers with the control it belongs to (its
    /// nearest control ancestor), or with nothing, which is how a backdrop keeps taps off what lies under it.
    /// </summary>
    public UiObject? HitTest(float x, float y)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Covers(x, y)) continue;
            var o = item.Object;
            if (IsControl(o) || BlocksBelow(o)) return ControlAncestorOrSelf(o);
        }
        return null;
    }

    /// <summary>The scroll view that a wheel or a drag at the point moves: the hit's own or its nearest one above.</summary>
    public ScrollView? ScrollViewAt(float x, float y)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Covers(x, y)) continue;
            var o = item.Object;
            if (!IsControl(o) && !BlocksBelow(o)) continue;
            for (var a = o; a != null; a = a.Parent)
                if (a.GetComponent<ScrollView>() is { } view) return view;
            return null;
        }
        return null;
    }

    public static bool IsControl(UiObject o)
    {
        foreach (var c in o.Components)
            if (c is Button or Toggle or InputField or Dropdown or Slider or ScrollView or DismissOnTap) return true;
        return false;
    }

    private static bool BlocksBelow(UiObject o) => o.GetComponent<Image>() is { Colour.A: > 0 };

    private static UiObject? ControlAncestorOrSelf(UiObject o)
    {
        for (var a = o; a != null; a = a.Parent)
            if (IsControl(a)) return a;
        return null;
    }

    // Every shown object gets its rect. A stacked or gridded child that lies wholly outside its clip (a card
    // scrolled away) is left out with everything under it: such a child holds its parts inside its own rect,
    // so none of them can be seen or tapped.
    private void Place(UiObject obj, Rect bounds, Rect? clip)
    {
        if (clip is { } outer && obj.Parent?.Layout != null && !Overlaps(bounds, outer)) return;
        _index[obj] = _items.Count;
        _items.Add(new LaidOut(obj, bounds, clip));

        var childClip = clip;
        if (obj.ClipChildren) childClip = clip is { } c ? c.Intersect(bounds) : bounds;

        var scroll = obj.GetComponent<ScrollView>();
        var list = obj.GetComponent<VirtualList>();
        var children = obj.Children;
        var stackY = 0f;
        var shownIndex = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Destroyed) continue;
            var rect = Slot(obj.Layout, bounds, child, shownIndex++, ref stackY, list);
            if (scroll != null && ReferenceEquals(child, scroll.Content))
            {
                var height = ContentHeight(child, bounds.Height, rect.Width);
                var max = Math.Max(0, height - bounds.Height);
                if (scroll.Offset > max) scroll.Offset = max;
                rect = new Rect(rect.X, rect.Y - scroll.Offset, rect.Width, height);
            }
            Place(child, rect, childClip);
        }
    }

    // An empty clip still shows nothing; touching edges are not an overlap.
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom
        || (a.Width <= 0 || a.Height <= 0) && b.Contains(a.X, a.Y);

    // Where one shown child goes, in absolute units, by the parent's container layout. A stack's running height
    // is carried in stackY from one child to the next.
    private Rect Slot(ContainerLayout? layout, Rect bounds, UiObject child, int shownIndex, ref float stackY, VirtualList? list)
    {
        switch (layout)
        {
            case VerticalStack stack:
            {
                var width = Math.Max(0, bounds.Width - 2 * stack.Padding);
                // Far down a long list both the content's top and a row's place are past what a float holds to the
                // unit; their sum, near the view, is not, so it is taken in double and rows keep their spacing.
                if (list != null && list.SlotOf(child) is var row and >= 0)
                    return new Rect(bounds.X + stack.Padding, (float)((double)bounds.Y + stack.Padding + (double)row * list.Pitch), width,
                        child.Rect.Height);
                var h = HeightOf(child, width);
                var slot = new Rect(bounds.X + stack.Padding, bounds.Y + stack.Padding + stackY, width, h);
                stackY += h + stack.Spacing;
                return slot;
            }
            case GridLayout grid:
            {
                var columns = Math.Max(1, grid.Columns);
                var col = shownIndex % columns;
                var r = shownIndex / columns;
                return new Rect(bounds.X + col * (grid.CellWidth + grid.Spacing),
                    bounds.Y + r * (grid.CellHeight + grid.Spacing), grid.CellWidth, grid.CellHeight);
            }
            default:
                var own = child.Rect.Offset(bounds.X, bounds.Y);
                return own with { Height = HeightOf(child, own.Width) };
        }
    }

    // An object's height at a width: its own, or for a label that fits its text, the text's.
    private float HeightOf(UiObject o, float width) =>
        TextHeight != null && o.GetComponent<Label>() is { FitsText: true } label ? TextHeight(label, width) : o.Rect.Height;

    /// <summary>The height a scroll view's content needs: at least the view, more when its children need it.</summary>
    private float ContentHeight(UiObject content, float viewHeight, float width)
    {
        var list = content.GetComponent<VirtualList>();
        var children = content.Children;
        var shown = 0;
        var sum = 0f;
        var bottom = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.ActiveSelf || ch.Destroyed || (list != null && list.SlotOf(ch) >= 0)) continue;
            shown++;
            var height = HeightOf(ch, content.Layout is VerticalStack column ? Math.Max(0, width - 2 * column.Padding) : ch.Rect.Width);
            sum += height;
            bottom = Math.Max(bottom, ch.Rect.Y + height);
        }
        float needed;
        switch (content.Layout)
        {
            case VerticalStack stack:
                needed = shown == 0 ? 0 : 2 * stack.Padding + sum + (shown - 1) * stack.Spacing;
                if (list != null) needed = Math.Max(needed, list.ContentHeight);
                if (shown == 0 && list is not { Count: > 0 }) needed = 2 * stack.Padding;
                break;
            case GridLayout grid:
                var rows = (shown + Math.Max(1, grid.Columns) - 1) / Math.Max(1, grid.Columns);
                needed = rows * grid.CellHeight + Math.Max(0, rows - 1) * grid.Spacing;
                break;
            default:
                needed = bottom;
                break;
        }
        return Math.Max(Math.Max(viewHeight, content.Rect.Height), needed);
    }
}
