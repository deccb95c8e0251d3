using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Shared;

/// <summary>What the pointer and keyboard are doing that the drawing shows: the open list, the pressed control, the caret.</summary>
public sealed class UiState
{
    /// <summary>The selector whose option list is open over the screen.</summary>
    public DropdownPopup? Popup { get; set; }

    /// <summary>The control under a held button, drawn pressed.</summary>
    public UiObject? Pressed { get; set; }

    /// <summary>The control under the pointer, drawn lightly shaded.</summary>
    public UiObject? Hovered { get; set; }

    /// <summary>The scroll view whose bar the pointer is on or drags, drawn wide.</summary>
    public ScrollView? ActiveScrollBar { get; set; }

    /// <summary>Whether the blinking caret is in its visible half.</summary>
    public bool CaretVisible { get; set; } = true;

    /// <summary>How far each field's text is moved left so that its caret stays inside the field.</summary>
    public Dictionary<InputField, float> FieldScroll { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Inner margin of a field's text, in logical units.</summary>
    public const float FieldPadding = 12;

    public static float SliderKnob(Rect bounds) => Math.Min(10, bounds.Height / 2);

    /// <summary>Where a slider's knob centre can go, left to right.</summary>
    public static (float Left, float Right) SliderTrack(Rect bounds)
    {
        var knob = SliderKnob(bounds);
        return (bounds.X + knob, bounds.Right - knob);
    }
}

/// <summary>An open option list: where it lies and how far it has been scrolled.</summary>
public sealed class DropdownPopup
{
    public const float Gap = 4;

    public DropdownPopup(Dropdown dropdown) { Dropdown = dropdown; }

    public Dropdown Dropdown { get; }
    public float Offset { get; set; }

    public static float RowHeight(Rect anchor) => Math.Clamp(anchor.Height, 34, 48);

    /// <summary>Below the selector when the options fit there, else above, else on the roomier side, scrolling.</summary>
    public static Rect ListRect(Rect anchor, int count)
    {
        var row = RowHeight(anchor);
        var total = Math.Max(1, count) * row;
        var below = Screen.ReferenceHeight - anchor.Bottom - 2 * Gap;
        var above = anchor.Y - 2 * Gap;
        if (total <= below) return new Rect(anchor.X, anchor.Bottom + Gap, anchor.Width, total);
        if (total <= above) return new Rect(anchor.X, anchor.Y - Gap - total, anchor.Width, total);
        return below >= above
            ? new Rect(anchor.X, anchor.Bottom + Gap, anchor.Width, Math.Max(row, below))
            : new Rect(anchor.X, Math.Max(Gap, anchor.Y - Gap - above), anchor.Width, Math.Max(row, above));
    }

    public float MaxOffset(Rect anchor) =>
        Math.Max(0, Dropdown.Options.Count * RowHeight(anchor) - ListRect(anchor, Dropdown.Options.Count).Height);

    /// <summary>The option under a point of the list, or -1.</summary>
    public int OptionAt(Rect anchor, float x, float y)
    {
        var list = ListRect(anchor, Dropdown.Options.Count);
        if (!list.Contains(x, y)) return -1;
        var index = (int)((y - list.Y + Offset) / RowHeight(anchor));
        return index >= 0 && index < Dropdown.Options.Count ? index : -1;
    }
}
