using Portico.Desktop.Rendering;

namespace Portico.Tests.Window;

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
}
