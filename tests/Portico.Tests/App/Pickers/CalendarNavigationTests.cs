/*
 * Drives the calendar with its two arrows and its month and year selectors, and checks that
 * header, selectors and grid agree after each move. The arrows start from the month named in the
 * header text, so several tests depend on that text being readable in the language it was written
 * in. A selector changes one half of the shown month and keeps the other. Opening the calendar
 * again returns it to the current month here, whatever was browsed before.
 */
using System.Globalization;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Pickers;

/// <summary>The arrows and the two selectors.</summary>
public class CalendarNavigationTests
{
    [Fact]
    public void The_arrows_step_across_years_and_the_selectors_follow_them()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2024, 12, 10) });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        var month = CalendarView.Selector(app, "DropdownMonth");
        var year = CalendarView.Selector(app, "DropdownYear");

        app.Tap("NextCalendar");
        // The header writes the month in lower case and the selector capitalises it, hence the two
        // spellings of one month.
        Assert.Equal(("enero", "2025"), CalendarView.Header(app));
        Assert.Equal(("Enero", "2025"), (month.SelectedText, year.SelectedText));
        Assert.Equal(3, app.Sm.Picker.a); // 1 January 2025 is a Wednesday
        app.Tap("BackCalendar");
        Assert.Equal(("diciembre", "2024"), CalendarView.Header(app));
        Assert.Equal(("Diciembre", "2024"), (month.SelectedText, year.SelectedText));

        // Twenty-five steps from December 2024 cross two year ends and land on January 2027, a
        // year that is neither the current one nor the next.
        for (var i = 0; i < 25; i++) app.Tap("NextCalendar");
        Assert.Equal(("enero", "2027"), CalendarView.Header(app));
        Assert.Equal("31", CalendarView.Cells(app)[35].texto!.Text); // 1 January 2027 is a Friday: day 31 in cell 36
        Assert.Equal(("Enero", "2027"), (month.SelectedText, year.SelectedText));
        // The year selector holds this year, the next, and the year shown when it is another.
        Assert.Equal(new[] { "2024", "2025", "2027" }, year.Options);
        // Thirty-seven steps back from January 2027 reach December 2023. The extra year now sorts
        // before the current one, and 2027 has gone from the list.
        for (var i = 0; i < 37; i++) app.Tap("BackCalendar");
        Assert.Equal(("diciembre", "2023"), CalendarView.Header(app));
        Assert.Equal(("Diciembre", "2023"), (month.SelectedText, year.SelectedText));
        Assert.Equal(new[] { "2023", "2024", "2025" }, year.Options);

        // A selector then draws in the year the others show.
        app.Invoke(() => month.Value = 1);
        Assert.Equal(("febrero", "2023"), CalendarView.Header(app));
        // Value is an index into the options as they stand: with 2023 in front, index 2 is 2025.
        // Once 2025 is drawn the extra year is dropped, so the same index would no longer exist.
        app.Invoke(() => year.Value = 2);
        Assert.Equal(("febrero", "2025"), CalendarView.Header(app));
        Assert.Equal(new[] { "2024", "2025" }, year.Options);

        // Far browsing leaves nothing behind for the next opening.
        for (var i = 0; i < 300; i++) app.Tap("NextCalendar");
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        Assert.Equal(new[] { "2024", "2025" }, year.Options);
        Assert.Equal(("Diciembre", "2024"), (month.SelectedText, year.SelectedText));
    }

    [Fact]
    public void After_stepping_into_next_year_a_month_picked_stays_in_that_year()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22) });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));

        app.Tap("NextCalendar");
        Assert.Equal(("Enero", "2027"),
            (CalendarView.Selector(app, "DropdownMonth").SelectedText, CalendarView.Selector(app, "DropdownYear").SelectedText));
        // The month selector alone is changed. Taking the year from the clock would draw February
        // 2026 instead of 2027.
        app.Invoke(() => CalendarView.Selector(app, "DropdownMonth").Value = 1);

        Assert.Equal(("febrero", "2027"), CalendarView.Header(app));
    }

    /// <summary>
    /// Steps over a year end and back in several cultures, two of which (ar-SA and th-TH) default
    /// to a calendar other than the Gregorian. Header texts are compared only with each other, so
    /// no month name has to be spelled out here; the grid positions prove which month was drawn.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("ru-RU")]
    [InlineData("pl-PL")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void Stepping_reads_back_the_month_names_that_drawing_wrote_in_the_device_language(string culture)
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            Now = new DateTime(2026, 12, 22), Culture = CultureInfo.GetCultureInfo(culture),
        });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        var december = CalendarView.Header(app);

        app.Tap("NextCalendar");
        // 1 January 2027 is a Friday: the grid must show January whatever the language's calendar.
        Assert.Equal(5, app.Sm.Picker.a);
        Assert.Equal("01", CalendarView.Cells(app)[5].texto!.Text);
        Assert.NotEqual(december, CalendarView.Header(app));

        app.Tap("BackCalendar");
        Assert.Equal(december, CalendarView.Header(app));
        // 1 December 2026 is a Tuesday, so the grid is back where it began, not just the header.
        Assert.Equal(2, app.Sm.Picker.a);
    }

    [Fact]
    public void Month_names_follow_the_setting()
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            Now = new DateTime(2026, 12, 22), Culture = CultureInfo.GetCultureInfo("en-US"),
        });
        Assert.Equal(("December", "2026"), CalendarView.Header(app));
    }

    [Fact]
    public void A_header_that_does_not_parse_draws_nothing_and_is_logged()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22) });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        // A German name cannot be read back under the Spanish month names the harness uses by
        // default, so both arrows have no month to start from.
        app.Invoke(() => app.Get("mesText").GetComponent<Label>()!.Text = "Dezember");
        var before = CalendarView.Cells(app).Select(c => c.State).ToList();

        app.Tap("NextCalendar");
        app.Tap("BackCalendar");

        // The two taps would cancel out if they worked, but drawing would have rewritten the label
        // as "diciembre". The foreign text still standing shows that neither of them drew.
        Assert.Equal(("Dezember", "2026"), CalendarView.Header(app));
        Assert.Equal(before, CalendarView.Cells(app).Select(c => c.State).ToList());
        Assert.Contains("Dezember", app.ReadLog());
    }

    [Fact]
    public void The_selectors_offer_this_year_and_the_next_and_the_Spanish_months_and_draw_the_choice()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 8, 3) });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        var year = CalendarView.Selector(app, "DropdownYear");
        var month = CalendarView.Selector(app, "DropdownMonth");

        Assert.Equal(new[] { "2026", "2027" }, year.Options);
        Assert.Equal(new[] { "Enero", "Febrero", "Marzo", "Abril", "Mayo", "Junio", "Julio", "Agosto", "Septiembre",
            "Octubre", "Noviembre", "Diciembre" }, month.Options);
        // Indexes are zero-based: August is 7, and the current year is first in its list.
        Assert.Equal(7, month.Value);
        Assert.Equal(0, year.Value);

        app.Invoke(() => year.Value = 1);
        Assert.Equal(("agosto", "2027"), CalendarView.Header(app));

        app.Invoke(() => month.Value = 1);
        Assert.Equal(("febrero", "2027"), CalendarView.Header(app));
        // 2027 is a common year, so 28 active cells show that the grid was redrawn along with the
        // header.
        Assert.Equal(28, CalendarView.Cells(app).Count(c => c.State.Activo));

        app.Invoke(() => year.Value = 0);
        Assert.Equal(("febrero", "2026"), CalendarView.Header(app));
    }
}
