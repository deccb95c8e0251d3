namespace Portico.Platform.Ui.Widgets;

/// <summary>
/// A scroll view's bar along its right edge: a thumb as long as the share of the content in view, placed as the
/// offset is. The renderer draws it and the input router drags it from these same figures, so what is grabbed is
/// what is seen. Logical units throughout.
/// </summary>
public static class ScrollBar
{
    /// <summary>The strip along the view's right edge that takes the pointer; rows leave it free.</summary>
    public const float Zone = 12;

    /// <summary>Space kept above and below the thumb's travel.</summary>
    public const float Inset = 4;

    /// <summary>The shortest thumb: a list of a million rows still has one that can be grabbed.</summary>
    public const float MinThumb = 28;

    /// <summary>The thumb's width at rest, and while the pointer is on the bar or drags it.</summary>
    public const float Thin = 4, Wide = 8;

    /// <summary>The thumb's length for a view of <paramref name="view"/> that can move by <paramref name="max"/>.</summary>
    public static float ThumbLength(Rect view, float max) =>
        Math.Min(Travel(view), Math.Max(MinThumb, view.Height * view.Height / (view.Height + max)));

    /// <summary>Where the thumb lies at an offset; thin or wide.</summary>
    public static Rect Thumb(Rect view, float offset, float max, bool wide = false)
    {
        var length = ThumbLength(view, max);
        var share = max > 0 ? Math.Clamp(offset / max, 0, 1) : 0;
        var y = view.Y + Inset + (Travel(view) - length) * share;
        var width = wide ? Wide : Thin;
        return new Rect(view.Right - 3 - width, y, width, length);
    }

    /// <summary>Whether a point is on the bar of a view that can scroll.</summary>
    public static bool Covers(Rect view, float max, float x, float y) =>
        max > 0 && view.Height > 2 * Inset && new Rect(view.Right - Zone, view.Y, Zone, view.Height).Contains(x, y);

    /// <summary>The offset that puts the thumb's top at <paramref name="thumbTop"/>, within the list.</summary>
    public static float OffsetAt(Rect view, float max, float thumbTop)
    {
        var room = Travel(view) - ThumbLength(view, max);
        if (room <= 0) return 0;
        return Math.Clamp((thumbTop - view.Y - Inset) / room, 0, 1) * max;
    }

    private static float Travel(Rect view) => Math.Max(0, view.Height - 2 * Inset);
}
