using System.Globalization;

namespace Portico.Desktop.Rendering;

/// <summary>Breaks text into lines: at line breaks always, and at spaces to fit a width when wrapping.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.25f;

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
