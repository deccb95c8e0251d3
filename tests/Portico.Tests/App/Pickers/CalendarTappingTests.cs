/*
 * Taps day cells in the calendar with the clock set to 22 December 2026 and checks that the day
 * stored under PrefKeys.Dia, the marked or shaded cells and the month in the header agree. Cells
 * are numbered from 1 to 42 in rows that start on Sunday, so a day's cell is its number plus an
 * offset set by the month's first weekday. ChangeCalendarState opens the panel for one field:
 * false for the start in FechaInput, true for the end in FechaInput1.
 */
using Portico.App.Pickers;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Pickers;

/// <summary>Selecting, deselecting and moving the chosen day; stepping months; closing the panel.</summary>
public class CalendarTappingTests
{
    /// <summary>
    /// Fixed so that cell numbers, the ring and the muted days come out the same whenever the tests
    /// run.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 22, 10, 30, 0);

    private static AppHarness OpenCalendar()
    {
        var app = AppHarness.Start(new HarnessOptions { Now = Today });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        return app;
    }

    [Fact]
    public void Tapping_selects_and_moves_the_day_and_tapping_it_again_keeps_it()
    {
        using var app = OpenCalendar();
        // December 2026 starts on Tuesday: day d is cell d + 2.
        app.Tap("Cell7");
        Assert.Equal("05/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 7 }, CalendarView.Highlighted(app));

        app.Tap("Cell11");
        Assert.Equal("09/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 11 }, CalendarView.Highlighted(app));

        // A second tap on the chosen day is no toggle: both the stored day and the mark stay.
        app.Tap("Cell11");
        Assert.Equal("09/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 11 }, CalendarView.Highlighted(app));
    }

    /// <summary>
    /// The cells follow from the first weekday. January 2026 starts on Thursday, so cell 1 is 28
    /// December 2025; in December 2026 cell 42 gives 42 - 2 = 40, which is 9 January 2027.
    /// </summary>
    public static TheoryData<int, int, int, string, string> OutsideCells => new()
    {
        // drawn month (0-11), year offset, tapped cell, expected header
        { 0, 0, 1, "diciembre", "2025" },   // January of this year, a leading cell: December before
        { 11, 0, 42, "enero", "2027" },     // December, a trailing cell: January after
        { 2, 1, 1, "febrero", "2027" },     // a month of next year, leading cell: same year
        { 0, 1, 3, "diciembre", "2026" },   // January of next year, leading cell: this December
    };

    [Theory]
    [MemberData(nameof(OutsideCells))]
    public void Tapping_a_day_of_another_month_draws_that_month_and_selects_nothing(
        int mes, int offset, int cell, string month, string year)
    {
        using var app = OpenCalendar();
        app.Invoke(() => app.Sm.ChangeCalendario(mes, offset));

        app.Tap("Cell" + cell);

        Assert.Equal(month, CalendarView.Label(app, "mesText"));
        Assert.Equal(year, CalendarView.Label(app, "anText"));
        // Relies on OpenCalendar leaving no day stored; the tap only changes the month drawn.
        Assert.False(app.Store.Has(PrefKeys.Dia));
        Assert.Empty(CalendarView.Highlighted(app));
    }

    [Fact]
    public void The_mark_follows_the_chosen_day_across_months()
    {
        using var app = OpenCalendar();
        app.Tap("Cell7"); // 05/12/26
        app.Tap("NextCalendar");

        // January 2027 starts on Friday: cell 7 now shows the 2nd, which is not the chosen day.
        Assert.Equal("enero", CalendarView.Label(app, "mesText"));
        // The mark belongs to the date, not to the cell, so it goes when the month changes while
        // the stored day stays.
        Assert.Empty(CalendarView.Highlighted(app));
        Assert.Equal("05/12/26", app.Store.GetString(PrefKeys.Dia));
        app.Tap("BackCalendar");
        Assert.Equal(new[] { 7 }, CalendarView.Highlighted(app));

        app.Tap("NextCalendar");
        // January 2027 has an offset of 5, so day 5 is cell 10.
        app.Tap("Cell10"); // 05/01/27
        Assert.Equal("05/01/27", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 10 }, CalendarView.Highlighted(app));
        app.Tap("BackCalendar");
        Assert.Empty(CalendarView.Highlighted(app));
    }

    [Fact]
    public void Cerrar_clears_the_chosen_day_and_its_mark_and_there_is_no_button_that_only_forgets_the_day()
    {
        using var app = OpenCalendar();
        // Set beforehand so that its absence after closing proves CerrarCalendario removed it.
        app.Invoke(() => app.Store.SetString(PrefKeys.NameC, "0"));
        app.Tap("Cell7");
        Assert.Null(app.Sm.Panels.CalendarPanel!.FindDescendant("QuitarDia"));

        app.Tap("CerrarCalendario");
        Assert.False(app.Store.Has(PrefKeys.Dia));
        Assert.False(app.Store.Has(PrefKeys.NameC));
        Assert.False(app.IsShown("CalendarPanel"));
        Assert.Empty(CalendarView.Highlighted(app));
    }

    [Fact]
    public void The_calendar_of_the_end_shades_the_period_from_the_start_to_the_chosen_day()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = Today });
        app.Invoke(app.Sm.AgregarVisita);
        app.Fill("FechaInput", "20/12/26");
        app.Fill("FechaInput1", "24/12/26");

        app.Invoke(() => app.Sm.ChangeCalendarState(true));
        // December 2026: day d is cell d + 2. The start, the 20th, to the chosen end, the 24th.
        Assert.Equal(new[] { 26 }, CalendarView.Highlighted(app));
        // The chosen end is marked rather than shaded, so the shading runs from 20 + 2 = 22 to 25,
        // one short of cell 26.
        Assert.Equal(new[] { 22, 23, 24, 25 }, CalendarView.Shaded(app));

        app.Tap("Cell30");
        // Cell 30 is the 28th; eight cells from 22 reach 29, again stopping before the end.
        Assert.Equal(Enumerable.Range(22, 8).ToArray(), CalendarView.Shaded(app));
    }

    [Fact]
    public void Each_opening_shows_the_day_of_the_field_it_fills_marked_in_its_month()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = Today });
        app.Invoke(app.Sm.AgregarVisita);
        app.Fill("FechaInput1", "05/01/27");

        app.Invoke(() => app.Sm.ChangeCalendarState(true));
        Assert.Equal(("enero", "2027"), CalendarView.Header(app));
        Assert.Equal(new[] { 10 }, CalendarView.Highlighted(app));
        Assert.Equal("05/01/27", app.Store.GetString(PrefKeys.Dia));

        // Reopening for the start replaces the stored day: FechaInput holds today, the 22nd, in
        // cell 22 + 2 = 24.
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        Assert.Equal(("diciembre", "2026"), CalendarView.Header(app));
        Assert.Equal(new[] { 24 }, CalendarView.Highlighted(app));
        Assert.Equal("22/12/26", app.Store.GetString(PrefKeys.Dia));

        // A field that holds no date opens on this month with no day chosen.
        app.Fill("FechaInput", "");
        // Moves off December first, so the header check shows that opening returns to the current
        // month.
        app.Tap("NextCalendar");
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        Assert.Equal(("diciembre", "2026"), CalendarView.Header(app));
        Assert.Empty(CalendarView.Highlighted(app));
        Assert.False(app.Store.Has(PrefKeys.Dia));
    }

    [Fact]
    public void Today_is_ringed_and_the_days_before_it_and_outside_the_month_are_muted()
    {
        using var app = OpenCalendar();
        var cells = CalendarView.Cells(app);
        // 22 December 2026 is cell 24; the grid runs from 29 November to 9 January.
        Assert.Equal(new[] { 24 }, cells.Select((c, i) => (c, i)).Where(x => x.c.IsToday).Select(x => x.i + 1));
        // The list counts from 0, so cells[23] is cell 24.
        Assert.Equal(CalendarActive.TodayRing, cells[23].Object.GetComponent<Image>()!.Outline);
        Assert.All(cells.Where(c => !c.IsToday), c => Assert.Equal(0, c.Object.GetComponent<Image>()!.Outline.A));

        // Colours are taken before the tap, which changes today's. cells[22] is the 21st, cells[0]
        // is 29 November, and cells[24] is the 23rd, a coming day that must look like today.
        var today = cells[23].texto!.Colour;
        var past = cells[22].texto!.Colour;
        var outside = cells[0].texto!.Colour;
        Assert.Equal(today, cells[24].texto!.Colour);
        Assert.NotEqual(today, past);
        Assert.True(outside.A < past.A);

        app.Tap("Cell24");
        Assert.Equal(CalendarView.Chosen, cells[23].Object.GetComponent<Image>()!.Colour);
        Assert.NotEqual(today, cells[23].texto!.Colour);
    }
}
