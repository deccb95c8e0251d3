using System.Globalization;

namespace Portico.Desktop.Rendering;

/// <summary>Breaks text into lines: at line breaks always, and at spaces to fit a width when wrapping.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.25f;

    /// <summary>How many lines of a size fit a height; at least one, so a short box still shows its text.</summary>
    public static int MaxLines(float height, float size)
    {
        // n lines take (n - 1) line spacings plus one glyph height; a little slack keeps exact fits.
        var n = (int)MathF.Floor((height - size) / (size * LineSpacing) + 1.15f);
        return Math.Max(1, n);
    }

    /// <summary>
    /// Lines cut to a box: at most <paramref name="maxLines"/> of them, each within the width, and the
    /// last shown line ends in "…" when anything was cut.
    /// </summary>
    public static List<string> Fit(List<string> lines, int maxLines, float width, Func<string, float> measure)
    {
        var fitted = new List<string>(Math.Min(lines.Count, maxLines));
        for (var i = 0; i < lines.Count && i < maxLines; i++)
        {
            var cut = i == maxLines - 1 && i < lines.Count - 1;
            // The last shown line takes what follows it too, so the cut falls as late as it can.
            fitted.Add(cut ? Elide(string.Join(" ", lines.Skip(i)), width, measure, always: true) : Elide(lines[i], width, measure));
        }
        return fitted;
    }

    /// <summary>The text as it fits a width: whole, or its longest fitting start (whole text elements) and "…".</summary>
    public static string Elide(string text, float width, Func<string, float> measure, bool always = false)
    {
        if (!always && measure(text) <= width) return text;
        var e = StringInfo.GetTextElementEnumerator(text);
        var fit = 0;
        while (e.MoveNext())
        {
            var end = e.ElementIndex + ((string)e.Current).Length;
            if (measure(text[..end].TrimEnd() + Ellipsis) > width) break;
            fit = end;
        }
        return text[..fit].TrimEnd() + Ellipsis;
    }

    public const string Ellipsis = "…";

    public static List<string> Lines(string text, float width, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            if (!wrap || paragraph.Length == 0 || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, width, measure, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        var first = lines.Count;
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            // A word wider than the whole line is cut between letters.
            line = word;
            while (line.Length > 0 && measure(line) > width)
            {
                var cut = FittingPrefix(line, width, measure);
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        // A last word that was cut to the end leaves nothing over; an empty line would only add a gap.
        if (line.Length > 0 || lines.Count == first) lines.Add(line);
    }

    // The longest run of whole text elements that fits, and never nothing, so wrapping always advances.
    private static int FittingPrefix(string text, float width, Func<string, float> measure)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        var fit = 0;
        while (e.MoveNext())
        {
            var end = e.ElementIndex + ((string)e.Current).Length;
            if (measure(text[..end]) > width) break;
            fit = end;
        }
        if (fit == 0)
        {
            e.Reset();
            e.MoveNext();
            fit = ((string)e.Current).Length;
        }
        return fit;
    }
}
