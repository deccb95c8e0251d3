using System.Text;

namespace Portico.Desktop.Accessibility;

/// <summary>
/// Text as a screen reader counts it: offsets are characters (code points), not the UTF-16 units .NET counts, and
/// it asks for the character, word, sentence or line around an offset.
/// </summary>
internal static class TextOffsets
{
    /// <summary>What the text interface's boundary types (AtspiTextBoundaryType) ask for.</summary>
    public enum Boundary : uint { Char = 0, WordStart = 1, WordEnd = 2, SentenceStart = 3, SentenceEnd = 4, LineStart = 5, LineEnd = 6 }

    /// <summary>What GetStringAtOffset's granularities (AtspiTextGranularity) ask for.</summary>
    public enum Granularity : uint { Char = 0, Word = 1, Sentence = 2, Line = 3, Paragraph = 4 }

    public static int Length(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>The character offset of a UTF-16 index.</summary>
    public static int ToOffset(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var n = 0;
        for (var i = 0; i < index; i++)
            if (!char.IsLowSurrogate(text[i])) n++;
        return n;
    }

    /// <summary>The UTF-16 index of a character offset (clamped to the text).</summary>
    public static int ToIndex(string text, int offset)
    {
        if (offset <= 0) return 0;
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            if (n++ == offset) return i;
        }
        return text.Length;
    }

    /// <summary>The characters from <paramref name="start"/> to <paramref name="end"/>; an end of -1 is the text's end.</summary>
    public static string Slice(string text, int start, int end)
    {
        var length = Length(text);
        if (end < 0 || end > length) end = length;
        start = Math.Clamp(start, 0, end);
        var from = ToIndex(text, start);
        return text[from..ToIndex(text, end)];
    }

    /// <summary>The piece of text of one boundary type that holds the offset, or the one before or after it.</summary>
    public static (string Text, int Start, int End) Around(string text, int offset, Boundary boundary, int shift)
    {
        var length = Length(text);
        var cuts = Cuts(text, boundary);
        // The pieces run between consecutive cuts; the offset is in the last one that starts at or before it.
        var at = 0;
        for (var i = 0; i < cuts.Count - 1; i++)
            if (cuts[i] <= Math.Clamp(offset, 0, length)) at = i;
        var piece = at + shift;
        if (piece < 0 || piece >= cuts.Count - 1) return ("", 0, 0);
        return (Slice(text, cuts[piece], cuts[piece + 1]), cuts[piece], cuts[piece + 1]);
    }

    public static (string Text, int Start, int End) Around(string text, int offset, Granularity granularity) => granularity switch
    {
        Granularity.Char => Around(text, offset, Boundary.Char, 0),
        Granularity.Word => Around(text, offset, Boundary.WordStart, 0),
        Granularity.Sentence => Around(text, offset, Boundary.SentenceStart, 0),
        _ => Around(text, offset, Boundary.LineStart, 0),
    };

    // Where the pieces of a boundary type begin, from 0 to the text's length, both included.
    private static List<int> Cuts(string text, Boundary boundary)
    {
        var runes = text.EnumerateRunes().ToArray();
        var word = new bool[runes.Length];
        for (var i = runes.Length - 1; i >= 0; i--)
            word[i] = Rune.IsLetterOrDigit(runes[i])
                // Joiners inside a word keep it whole: an address, a RUT, a name with an apostrophe.
                || (runes[i].Value is '\'' or '’' or '-' or '_' or '@' or '.' && i > 0 && Rune.IsLetterOrDigit(runes[i - 1])
                    && i + 1 < runes.Length && Rune.IsLetterOrDigit(runes[i + 1]));
        var cuts = new List<int> { 0 };
        for (var i = 1; i < runes.Length; i++)
        {
            var before = runes[i - 1];
            var here = runes[i];
            var cut = boundary switch
            {
                Boundary.Char => true,
                Boundary.WordStart => word[i] && !word[i - 1],
                Boundary.WordEnd => !word[i] && word[i - 1],
                Boundary.SentenceStart => !Rune.IsWhiteSpace(here) && SentenceEndsBefore(runes, i),
                Boundary.SentenceEnd => Rune.IsWhiteSpace(here) && IsStop(before),
                Boundary.LineStart => before.Value == '\n',
                Boundary.LineEnd => here.Value == '\n',
                _ => false,
            };
            if (cut) cuts.Add(i);
        }
        if (runes.Length > 0) cuts.Add(runes.Length);
        else cuts.Add(0);
        return cuts;
    }

    private static bool IsStop(Rune r) => r.Value is '.' or '!' or '?' or '…' or '\n';

    private static bool SentenceEndsBefore(Rune[] runes, int i)
    {
        var j = i - 1;
        if (!Rune.IsWhiteSpace(runes[j])) return false;
        while (j > 0 && Rune.IsWhiteSpace(runes[j]) && runes[j].Value != '\n') j--;
        return IsStop(runes[j]) || runes[j].Value == '\n';
    }
}
