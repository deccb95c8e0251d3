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
        var height = ContentHeight(content, view.Object.Rect.Height);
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
            if (c is Button or Toggle or InputField or Dropdown or Slider or ScrollView) return true;
        return false;
    }

    private static bool BlocksBelow(UiObject o) => o.GetComponent<Image>() is { Colour.A: > 0 };

    private static UiObject? ControlAncestorOrSelf(UiObject o)
    {
        for (var a = o; a != null; a = a.Parent)
            if (IsControl(a)) return a;
        return null;
    }

    private void Place(UiObject obj, Rect bounds, Rect? clip)
    {
        _index[obj] = _items.Count;
        _items.Add(new LaidOut(obj, bounds, clip));

        var childClip = clip;
        if (obj.ClipChildren) childClip = clip is { } c ? c.Intersect(bounds) : bounds;

        var scroll = obj.GetComponent<ScrollView>();
        var shown = obj.Children.Where(ch => ch.ActiveSelf && !ch.Destroyed).ToList();
        var slots = Slots(obj, bounds, shown);
        for (var i = 0; i < shown.Count; i++)
        {
            var child = shown[i];
            var rect = slots[i];
            if (scroll != null && ReferenceEquals(child, scroll.Content))
            {
                var height = ContentHeight(child, bounds.Height);
                var max = Math.Max(0, height - bounds.Height);
                if (scroll.Offset > max) scroll.Offset = max;
                rect = new Rect(rect.X, rect.Y - scroll.Offset, rect.Width, height);
            }
            Place(child, rect, childClip);
        }
    }

    // Where each shown child goes, in absolute units, by the parent's container layout.
    private static Rect[] Slots(UiObject parent, Rect bounds, List<UiObject> shown)
    {
        var slots = new Rect[shown.Count];
        switch (parent.Layout)
        {
            case VerticalStack stack:
            {
                var y = bounds.Y + stack.Padding;
                var width = Math.Max(0, bounds.Width - 2 * stack.Padding);
                for (var i = 0; i < shown.Count; i++)
                {
                    var h = shown[i].Rect.Height;
                    slots[i] = new Rect(bounds.X + stack.Padding, y, width, h);
                    y += h + stack.Spacing;
                }
                break;
            }
            case GridLayout grid:
            {
                var columns = Math.Max(1, grid.Columns);
                for (var i = 0; i < shown.Count; i++)
                {
                    var col = i % columns;
                    var row = i / columns;
                    slots[i] = new Rect(bounds.X + col * (grid.CellWidth + grid.Spacing),
                        bounds.Y + row * (grid.CellHeight + grid.Spacing), grid.CellWidth, grid.CellHeight);
                }
                break;
            }
            default:
                for (var i = 0; i < shown.Count; i++)
                    slots[i] = shown[i].Rect.Offset(bounds.X, bounds.Y);
                break;
        }
        return slots;
    }

    /// <summary>The height a scroll view's content needs: at least the view, more when its children need it.</summary>
    private static float ContentHeight(UiObject content, float viewHeight)
    {
        var shown = content.Children.Where(ch => ch.ActiveSelf && !ch.Destroyed).ToList();
        float needed;
        switch (content.Layout)
        {
            case VerticalStack stack:
                needed = 2 * stack.Padding + shown.Sum(ch => ch.Rect.Height) + Math.Max(0, shown.Count - 1) * stack.Spacing;
                break;
            case GridLayout grid:
                var rows = (shown.Count + Math.Max(1, grid.Columns) - 1) / Math.Max(1, grid.Columns);
                needed = rows * grid.CellHeight + Math.Max(0, rows - 1) * grid.Spacing;
                break;
            default:
                needed = shown.Count == 0 ? 0 : shown.Max(ch => ch.Rect.Bottom);
                break;
        }
        return Math.Max(Math.Max(viewHeight, content.Rect.Height), needed);
    }
}
