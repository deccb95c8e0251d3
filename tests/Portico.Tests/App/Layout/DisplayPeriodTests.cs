using Portico.App.Layout;

namespace Portico.Tests.App.Layout;

public sealed class DisplayPeriodTests
{
    [Theory]
    [InlineData("24-12-26-31-12-26", "24-12-26 al 31-12-26")]
    [InlineData("05/03/24-10/03/24", "05/03/24 al 10/03/24")]
    [InlineData("5-3-24-10-3-24", "5-3-24 al 10-3-24")]
    [InlineData("", "")]
    [InlineData("-", "-")]
    [InlineData("24-12-26", "24-12-26")]
    [InlineData("mañana-24-12-26", "mañana-24-12-26")]
    public void A_period_of_two_days_reads_with_al_between_them_and_anything_else_as_it_is(string stored, string shown) =>
        Assert.Equal(shown, DisplayText.Period(stored));
}
