using Portico.Desktop.Rendering;
using Portico.Desktop.Shared;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Accessibility;

/// <summary>
/// Where each character of a text lies as the renderer draws it (lines broken, aligned and cut the same way), in
/// reference units, one box a character as a screen reader counts them (code points). A character the screen does not
/// show (a space where a line breaks, what a "…" cut off) is an empty box where the text it follows ends. Kept per
/// text and look, so an unchanged label costs nothing from one tree to the next. Interface thread only.
/// </summary>
internal sealed class CharacterBoxes
{
    private const int Kept = 2000;
    private readonly ITextMeasure _measure;
    private readonly Dictionary<(string, float, float, float, bool, bool, TextAlign), Rect[]> _labels = new();

    public CharacterBoxes(ITextMeasure measure) => _measure = measure;

    /// <summary>A label's characters, relative to its rect's corner.</summary>
    public Rect[] Label(Label label, Rect bounds)
    {
        var text = label.Shown;
        var key = (text, bounds.Width, bounds.Height, label.FontSize, label.Bold, label.Wrap, label.Align);
        if (_labels.TryGetValue(key, out var kept)) return kept;
        var size = label.FontSize;
        float Width(string s) => _measure.Width(s, size, label.Bold);
        var lines = TextLayout.Fit(TextLayout.Lines(text, bounds.Width, label.Wrap, Width),
            label.Wrap ? TextLayout.MaxLines(bounds.Height, size) : int.MaxValue, bounds.Width, Width);
        var lineHeight = size * TextLayout.LineSpacing;
        // As the renderer puts them: one line in the middle of its rect, a block of wrapped lines from the top.
        var top = lines.Count == 1 && (!label.Wrap || bounds.Height <= 2.5f * lineHeight) ? (bounds.Height - size) / 2 : 0;
        var placed = lines.Select((line, i) => (Line: line, X: label.Align switch
        {
            TextAlign.Center => (bounds.Width - Width(line)) / 2,
            TextAlign.Right => bounds.Width - Width(line),
            _ => 0f,
        }, Y: top + i * lineHeight)).ToList();
        var boxes = Place(text, placed, size, Width);
        if (_labels.Count >= Kept) _labels.Clear();
        _labels[key] = boxes;
        return boxes;
    }

    /// <summary>A field's characters (its bullets for a password), relative to its rect's corner, scrolled as it is drawn.</summary>
    public Rect[] Field(InputField field, Rect bounds, float scroll)
    {
        var size = field.FontSize;
        return Place(field.DisplayText, [(field.DisplayText, UiState.FieldPadding - scroll, (bounds.Height - size) / 2)], size,
            s => _measure.Width(s, size, false));
    }

    // Each character of the text in the line that shows it; the lines are the text's own pieces in order, less the
    // spaces and breaks between them, the last perhaps cut with "…".
    private static Rect[] Place(string text, List<(string Line, float X, float Y)> lines, float size, Func<string, float> width)
    {
        var boxes = new List<Rect>();
        var at = 0;
        var (endX, endY) = (lines.Count > 0 ? lines[0].X : 0, lines.Count > 0 ? lines[0].Y : 0);
        void Hidden(int upTo)
        {
            for (; at < upTo; at += char.IsSurrogatePair(text, at) ? 2 : 1) boxes.Add(new Rect(endX, endY, 0, size));
        }
        foreach (var (line, x, y) in lines)
        {
            var own = line.EndsWith(TextLayout.Ellipsis, StringComparison.Ordinal) && text.IndexOf(line, at, StringComparison.Ordinal) < 0
                ? line[..^TextLayout.Ellipsis.Length]
                : line;
            var start = own.Length == 0 ? at : text.IndexOf(own, at, StringComparison.Ordinal);
            if (start < 0) break;
            Hidden(start);
            var left = x;
            for (var i = 0; i < own.Length; i += char.IsSurrogatePair(own, i) ? 2 : 1)
            {
                var w = width(own.Substring(i, char.IsSurrogatePair(own, i) ? 2 : 1));
                boxes.Add(new Rect(left, y, w, size));
                left += w;
            }
            at = start + own.Length;
            (endX, endY) = (left, y);
        }
        Hidden(text.Length);
        return boxes.ToArray();
    }
}
