/*
 * Tests the RUT check directly, with tables of inputs for Rut.IsValid and Rut.Normalise, and
 * through the visitor form, where a label beside the field follows what is typed.
 */
using Portico.App.Invitations;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Invitations;

public class RutTests
{
    /// <summary>
    /// The check character is a modulo 11 sum with weights 2 to 7 from the right. For 12345678 the
    /// sum is 138, the remainder 6, and 11 - 6 = 5; for 10000013 the result is 10, written K; for
    /// 14 it is 11, written 0. Leading zeros do not count towards the bound, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12.345.678-5")]
    [InlineData("12345678-5")]
    [InlineData("12,345,678-5")]
    [InlineData("12 345 678 5")]
    [InlineData("10.000.013-K")]
    [InlineData("10000013k")]
    [InlineData("14-0")]
    [InlineData("1.000.013-0")]
    [InlineData("1-9")]
    [InlineData("0-0")]
    [InlineData("0012345678-5")]
    [InlineData("000000000002147483647-6")]
    [InlineData("2147483647-6")]
    [InlineData("  12.345.678-5  ")]
    public void Valid(string rut) => Assert.True(Rut.IsValid(rut));

    /// <summary>
    /// In +1234567-4 the 4 is right for 1234567, so only the sign rules it out. Tabs are refused
    /// because Normalise does not remove them.
    /// </summary>
    [Theory]
    [InlineData("12.345.678-4")]
    [InlineData("12.345.678-K")]
    [InlineData("12.345.678")]      // the last digit taken as the check character
    [InlineData("2147483648-4")]    // one above the bound, with the character the weighting gives
    [InlineData("3.000.000.000-7")]
    [InlineData("99999999999999999999999-0")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("5")]
    [InlineData("k")]
    [InlineData("-")]
    [InlineData("--")]
    [InlineData(". , -")]
    [InlineData("+1234567-4")]
    [InlineData("12a45678-5")]
    [InlineData("\t12.345.678-5")]
    [InlineData("12.345.678-5\t")]
    [InlineData("١٢٣٤٥٦٧٨-5")]     // digits of another script are not decimal digits 0 to 9
    public void Invalid(string? rut) => Assert.False(Rut.IsValid(rut));

    [Theory]
    [InlineData("12.345.678-K", "12345678k")]
    [InlineData(" 12,345 678-5 ", "123456785")]
    [InlineData("1\t2.3", "1\t23")]
    [InlineData("--..,  ", "")]
    [InlineData(null, "")]
    public void Normalise_removes_the_four_separators_and_lowers_the_case(string? typed, string expected) =>
        Assert.Equal(expected, Rut.Normalise(typed));

    [Fact]
    public async Task The_form_shows_the_verdict_beside_the_field_as_it_is_typed()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        var verdict = app.Get("RutEstado").GetComponent<Label>()!;
        Assert.Equal("", verdict.Text);

        app.Type("RutInput", "12.345.678-4");
        Assert.Equal("Revisa el RUT", verdict.Text);
        var red = verdict.Colour;

        // Replaces only the last character, so the same label has to change its text and colour on
        // an edit, not just on a fresh entry.
        app.Invoke(() => app.Get("RutInput").GetComponent<InputField>()!.Backspace());
        app.Invoke(() => app.Get("RutInput").GetComponent<InputField>()!.Type("5"));
        Assert.Equal("RUT válido", verdict.Text);
        Assert.NotEqual(red, verdict.Colour);

        app.Fill("RutInput", "");
        Assert.Equal("", verdict.Text);
        Assert.Equal("", app.Text("RutInput"));
    }
}
