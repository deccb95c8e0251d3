/*
 * Checks how stored dates and times are turned into the text a resident reads. The theories call
 * DisplayText directly with the many spellings that stored values come in, and they fix one rule
 * throughout: what can't be read as a date or time is shown unchanged. The last test then fills a
 * visit row, a feed row and the pass panel, to show that all three follow the same format.
 */
using Portico.App.Layout;
using Portico.App.Records;
using Portico.App.Visits;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Layout;

/// <summary>Every date reads dd/MM/yy with "/", every range with " – " between its ends.</summary>
public sealed class DisplayPeriodTests
{
    /// <summary>
    /// "-" may separate the parts of a date as well as the two dates, so "5-3-24-10-3-24" has to be
    /// split in the middle; it is then padded to two digits. Both halves must be real days, or the
    /// whole text stays as it came.
    /// </summary>
    [Theory]
    [InlineData("24-12-26-31-12-26", "24/12/26 – 31/12/26")]
    [InlineData("05/03/24-10/03/24", "05/03/24 – 10/03/24")]
    [InlineData("5-3-24-10-3-24", "05/03/24 – 10/03/24")]
    [InlineData("25/12/2026-31/12/2026", "25/12/26 – 31/12/26")]
    [InlineData("24-12-26 al 31-12-26", "24/12/26 – 31/12/26")]
    [InlineData("24-12-26", "24/12/26")]
    [InlineData("", "")]
    [InlineData("-", "-")]
    [InlineData("mañana-24-12-26", "mañana-24-12-26")]
    [InlineData("31-02-26-01-03-26", "31-02-26-01-03-26")] // no such day: shown as it came
    public void A_period_reads_as_two_days_with_a_dash_and_anything_else_as_it_is(string stored, string shown) =>
        Assert.Equal(shown, DisplayText.Period(stored));

    /// <summary>
    /// The year may come first or last and have two or four digits, and a time after the date is
    /// dropped. "32/12/26" has the right shape but is no day, so it isn't touched.
    /// </summary>
    [Theory]
    [InlineData("25/12/2026", "25/12/26")]
    [InlineData("25-12-26", "25/12/26")]
    [InlineData("2026-12-25", "25/12/26")]
    [InlineData("2026-12-25T14:14:00", "25/12/26")]
    [InlineData("1.3.27", "01/03/27")]
    [InlineData("32/12/26", "32/12/26")]
    [InlineData("hoy", "hoy")]
    public void A_day_reads_dd_MM_yy_with_slashes(string stored, string shown) =>
        Assert.Equal(shown, DisplayText.Day(stored));

    /// <summary>
    /// Seconds are dropped and a bare hour gets ":00". Text that is refused keeps its own hyphen,
    /// which is how "25 - 26" differs from a formatted window.
    /// </summary>
    [Theory]
    [InlineData("00:00 - 23:59", "00:00 – 23:59")]
    [InlineData("08:00-18:30", "08:00 – 18:30")]
    [InlineData("02:30:00 23:40:00", "02:30 – 23:40")]
    [InlineData("8:05-18:00", "08:05 – 18:00")]
    [InlineData("19:00:00", "19:00")]
    [InlineData("08 - 18", "08:00 – 18:00")]     // the bare hours a visit of the list may carry
    [InlineData("8-18", "08:00 – 18:00")]
    [InlineData("8", "08:00")]
    [InlineData("25 - 26", "25 - 26")]           // not hours: as it is
    [InlineData("", "")]
    public void A_daily_window_reads_as_two_times_with_a_dash(string stored, string shown) =>
        Assert.Equal(shown, DisplayText.Hours(stored));

    /// <summary>
    /// A missing hour is not taken for midnight: ":00" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("8", "08:00")]
    [InlineData("8:00", "08:00")]
    [InlineData("18:30:00", "18:30")]
    [InlineData(":00", ":00")]
    public void A_time_of_day_reads_in_two_digits(string stored, string shown) =>
        Assert.Equal(shown, DisplayText.Clock(stored));

    [Fact]
    public void A_visit_row_a_feed_row_and_the_visits_pass_show_their_dates_and_times_one_way()
    {
        using var app = AppHarness.Start(seed: s => s.SetInt(PrefKeys.Privacy, 1));
        VisitaPref visit = null!, feed = null!;
        app.Invoke(() =>
        {
            visit = app.Screen.Instantiate(app.Sm.Visits.Handles.VisitaTemplate!, app.Screen.Root).GetComponent<VisitaPref>()!;
            // In a visit, Propiedad1 holds the period; in the feed row below, the same field holds
            // the name of the entrance.
            visit.SetVisita(new Invitaciones { Nombre = "Ana", Apellido = "Soto", Rut = "123456785", HoraI = "8", HoraF = "18:30",
                Propiedad1 = "25-12-26-31-12-26" });
            feed = app.Screen.Instantiate(app.Sm.Live.Handles.RealTemplate!, app.Screen.Root).GetComponent<VisitaPref>()!;
            feed.SetReal(new Invitaciones { Nombre = "Ana", Apellido = "Soto", Rut = "123456785", Fecha = "25/12/2026", Hora = "14:14:00",
                Propiedad1 = "Acceso Principal", Sentido = "false" });
        });

        // The label names don't tell what they show: in a visit row "dia" has the period, "fecha"
        // the start time and "hora" the end time. In a feed row "fecha" is the date, "hora" the
        // time and "dia" the entrance.
        Assert.Equal(["25/12/26 – 31/12/26", "08:00", "–", "18:30"],
            new[] { "dia", "fecha", "HorarioSeparador", "hora" }.Select(n => Shown(visit.Object, n)));
        Assert.Equal(["25/12/26", "14:14", "Acceso Principal"], new[] { "fecha", "hora", "dia" }.Select(n => Shown(feed.Object, n)));

        // Opening the details fills the pass panel from the same visit, so the hour stored as "8"
        // must read "08:00" there too.
        app.Invoke(visit.OpenDetalle);
        Assert.Equal("25/12/26 – 31/12/26", Shown(app.Sm.Panels.QRPanel!, "Vduracion"));
        Assert.Equal("08:00 – 18:30", Shown(app.Sm.Panels.QRPanel!, "Vhorario"));
    }

    /// <summary>
    /// Reads the text as the label shows it, and fails on a null when the scope has no such object
    /// or it has no label.
    /// </summary>
    private static string Shown(UiObject scope, string name) => scope.FindDescendant(name)!.GetComponent<Label>()!.Shown;
}
