/*
 * Draws months through ChangeCalendario and compares the 42 cells of the grid with dates that
 * DateTime works out separately, so the expectation does not lean on the picker's own arithmetic.
 * The theory takes its months from the Months table and walks the grid cell by cell, while the
 * fact checks what start-up draws with no call at all. Both pin the clock through
 * HarnessOptions.Now, and the theory measures its year offsets from that date.
 */
using System.Globalization;
using Portico.Tests.Support;

namespace Portico.Tests.App.Pickers;

/// <summary>The month grid: what each cell shows and holds, drawn against .NET's own calendar arithmetic.</summary>
public class CalendarDrawingTests
{
    private static readonly DateTime Today = new(2025, 6, 15, 9, 0, 0);

    // year, month, the header's month name, the weekday the month starts on (as a reminder of why it is here)
    public static TheoryData<int, int, string, string> Months => new()
    {
        { 2024, 2, "febrero", "leap February, starts Thursday" },
        { 2025, 2, "febrero", "common February, starts Saturday" },
        { 2026, 2, "febrero", "common February, starts Sunday: seven leading cells" },
        { 2024, 1, "enero", "January starting Monday: one leading cell, December before" },
        { 2025, 1, "enero", "January starting Wednesday: 29, 30, 31 lead" },
        { 2024, 12, "diciembre", "December starting Sunday, January of the next year trails" },
        { 2025, 12, "diciembre", "December starting Monday" },
        { 2026, 3, "marzo", "next year, starts Sunday" },
        { 2025, 9, "septiembre", "starts Monday" },
        { 2026, 11, "noviembre", "next year, starts Sunday" },
    };

    [Theory]
    [MemberData(nameof(Months))]
    public void Each_cell_shows_the_date_that_falls_in_its_weekday_column(int year, int month, string monthName, string why)
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = Today });
        // ChangeCalendario takes a zero-based month and a year counted from the current one, so
        // February 2024 is passed as (1, -1).
        app.Invoke(() => app.Sm.ChangeCalendario(month - 1, year - Today.Year));

        var first = new DateTime(year, month, 1);
        Assert.Equal(monthName, CalendarView.Label(app, "mesText"));
        Assert.Equal(year.ToString(CultureInfo.InvariantCulture), CalendarView.Label(app, "anText"));

        // Day 1 sits in its weekday's column of the first row, or of the second row when it is a Sunday.
        var firstIndex = (int)first.DayOfWeek + (first.DayOfWeek == DayOfWeek.Sunday ? 7 : 0);
        Assert.Equal(firstIndex, app.Sm.Picker.a);

        var cells = CalendarView.Cells(app);
        // Six weeks of seven days, whatever the month's length, so the neighbouring months fill
        // the rest.
        Assert.Equal(42, cells.Count);
        for (var k = 0; k < cells.Count; k++)
        {
            // Counting from day 1 gives the neighbours too: February 2026 has firstIndex 7, so
            // cell 1 (k = 0) is 25 January.
            var date = first.AddDays(k - firstIndex);
            var cell = cells[k];
            var (day, cellMonth, cellYear, activo, _) = cell.State;
            var inMonth = date.Month == month && date.Year == year;
            var where = $"{why}: cell {k + 1} ({date:yyyy-MM-dd})";

            Assert.True((int)date.DayOfWeek == k % 7, where);
            Assert.Equal(date.Day.ToString("00", CultureInfo.InvariantCulture), cell.texto!.Text);
            Assert.Equal(date.Day, day);
            Assert.Equal(date.Month, cellMonth);
            Assert.True(inMonth == activo, where);
            // The year a cell holds has two meanings: two digits inside the month, an offset from
            // the current year outside it. For January 2025, day 1 holds 25 and the leading 31
            // December 2024 holds -1.
            Assert.Equal(inMonth ? date.Year % 100 : date.Year - Today.Year, cellYear);
            Assert.Equal(inMonth ? 1f : 0.5f, cell.texto.Colour.A);
        }
        Assert.Equal(DateTime.DaysInMonth(year, month), cells.Count(c => c.State.Activo));
    }

    [Fact]
    public void Start_up_draws_the_current_month()
    {
        // A date away from the class's Today, with no drawing call after it, shows that start-up
        // itself picks the month from the clock.
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22, 10, 30, 0) });

        Assert.Equal("diciembre", CalendarView.Label(app, "mesText"));
        Assert.Equal("2026", CalendarView.Label(app, "anText"));
        Assert.Equal(2, app.Sm.Picker.a); // 1 December 2026 is a Tuesday
        Assert.Equal("01", CalendarView.Cells(app)[2].texto!.Text);
    }
}
