using Portico.Desktop.Rendering;

namespace Portico.Tests.Desktop;

public class TextLayoutTests
{
    // Ten units a character, so a width of 50 holds five.
    private static List<string> Lines(string text, float width, bool wrap = true) =>
        TextLayout.Lines(text, width, wrap, s => new System.Globalization.StringInfo(s).LengthInTextElements * 10f);

    [Theory]
    [InlineData("uno dos tres", 80, "uno dos|tres")]
    [InlineData("uno\n\ndos", 80, "uno||dos")]          // blank lines stay
    [InlineData("abcdefghijkl", 50, "abcde|fghij|kl")]  // a word wider than the line is cut
    [InlineData("ñandú ñandú", 50, "ñandú|ñandú")]      // letters with accents are one each
    [InlineData("a b", 5, "a|b")]                       // nothing fits: one letter a line, never none
    [InlineData("", 50, "")]
    public void Text_breaks_at_spaces_to_fit_and_at_line_breaks_always(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_make_lines()
    {
        Assert.Equal(new[] { "una línea muy larga", "otra" }, Lines("una línea muy larga\r\notra", 30, wrap: false));
    }

    private static float Measure(string s) => new System.Globalization.StringInfo(s).LengthInTextElements * 10f;

    [Theory]
    [InlineData("uno dos tres cuatro", 80, 2, "uno dos|tres cu…")]   // the last line that fits ends in "…"
    [InlineData("uno dos tres", 80, 2, "uno dos|tres")]           // all of it fits: nothing added
    [InlineData("Valentina Echeverría", 60, 1, "Valen…")]         // a long name on one line
    [InlineData("ñandú ñandú", 50, 1, "ñand…")]                   // cut between whole letters
    public void Text_cut_to_its_box_ends_in_an_ellipsis(string text, float width, int maxLines, string expected)
    {
        var fitted = TextLayout.Fit(TextLayout.Lines(text, width, maxLines > 1, Measure), maxLines, width, Measure);
        Assert.Equal(expected.Split('|'), fitted);
        Assert.All(fitted, line => Assert.True(Measure(line) <= width, line));
    }

    [Theory]
    [InlineData(26, 18, 1)]   // one line of 18 in a 26-high label
    [InlineData(46, 19, 2)]   // the pass's name: two lines
    [InlineData(10, 18, 1)]   // a box too short still shows its one line
    [InlineData(110, 17, 5)]
    public void A_box_holds_as_many_lines_as_its_height_allows(float height, float size, int lines)
    {
        Assert.Equal(lines, TextLayout.MaxLines(height, size));
    }
}
