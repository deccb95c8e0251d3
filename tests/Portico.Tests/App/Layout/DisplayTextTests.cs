/*
 * Checks the DisplayText methods that show a RUT and cut seconds from times, each by comparing the
 * full output for one input.
 */
namespace Portico.Tests.App.Layout;

public sealed class DisplayTextTests
{
    /// <summary>
    /// In 123456785 the weights 2 to 7, taken from the right over 12345678, sum to 138; 138 mod 11
    /// is 6 and 11 − 6 gives the check digit 5. The same body ending in 9 therefore fails.
    /// </summary>
    [Theory]
    [InlineData("123456785", "12.345.678-5")]
    [InlineData("12.345.678-5", "12.345.678-5")]
    [InlineData("Camila@Fuentes", "Sin RUT")]    // an identifier of the service is not shown as a RUT
    [InlineData("123456789", "Sin RUT")]         // a wrong check digit neither
    [InlineData("", "")]
    public void A_RUT_is_shown_with_its_dots_and_nothing_else_passes_for_one(string value, string shown)
    {
        Assert.Equal(shown, Portico.App.Layout.DisplayText.Rut(value));
    }

    [Fact]
    public void A_check_character_K_is_shown_in_upper_case()
    {
        // Searches for a body whose check character is K instead of hard-coding one. All
        // candidates have eight digits, which the 2-3-3 pattern below relies on.
        var body = Enumerable.Range(10_000_000, 100).First(b => Portico.App.Invitations.Rut.IsValid(b + "k"));
        var shown = Portico.App.Layout.DisplayText.Rut(body + "k");
        Assert.Matches(@"^\d{2}\.\d{3}\.\d{3}-K$", shown);
    }

    /// <summary>
    /// Unlike Hours, Minutes only removes seconds: 9:05 gets no leading zero, and the hyphen and
    /// the date stay as they came.
    /// </summary>
    [Theory]
    [InlineData("19:00:00", "19:00")]
    [InlineData("24/12/2026 01:21:05", "24/12/2026 01:21")]
    [InlineData("00:00 - 23:59", "00:00 - 23:59")]
    [InlineData("9:05:30.123", "9:05")]
    public void Times_are_shown_without_seconds(string value, string shown) =>
        Assert.Equal(shown, Portico.App.Layout.DisplayText.Minutes(value));
}
