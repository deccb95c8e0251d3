using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The real program: the calendar opens from the form and a tapped day shows the primary colour.</summary>
[Collection(WindowCollection.Name)]
public class CalendarWindowTests
{
    private const string Ground = "F3F5F9";
    private const string Primary = "1F4E79";

    [Fact]
    public void A_day_tapped_in_the_window_turns_the_primary_colour_and_stays_so_when_tapped_again()
    {
        // Where things lie, from the real layout built headless in the state the window will be in.
        Rect invite = WindowApp.LayoutRect("AgregarVisitaButton", Accepted, h => h.Invoke(h.Sm.CallHome));
        Rect opener = WindowApp.LayoutRect("FechaInicioButton", Accepted, h => h.Invoke(() => { h.Sm.CallHome(); h.Sm.AgregarVisita(); }));
        // Cells 8 to 29 are days of the shown month whatever the month.
        Rect cell = WindowApp.LayoutRect("Cell15", Accepted,
            h => h.Invoke(() => { h.Sm.CallHome(); h.Sm.AgregarVisita(); h.Sm.ChangeCalendarState(false); }));

        using var app = WindowApp.Start();
        app.AcceptTerms();
        app.SignInAsResident();

        app.Click(invite);
        app.Click(opener);
        var corner = (X: cell.X + 3, Y: cell.Y + cell.Height / 2);
        app.WaitUntil(shot => shot.Shows(corner.X, corner.Y, Ground), "the calendar's day grid");

        // The pointer stays over the cell it clicked, whose hover shade darkens it a little.
        app.Click(cell);
        app.WaitUntil(shot => shot.Shows(corner.X, corner.Y, Primary, tolerance: 18), "the tapped day in the primary colour");
        app.Click(cell);
        app.WaitUntil(shot => shot.Shows(corner.X, corner.Y, Primary, tolerance: 18), "the day still chosen");
        // Applying comes after the second tap, so the form's start shows what that tap left chosen: the same day.
        var tree = app.Tap("AplicarInicio");
        var day = tree.Descendants(tree.Get("Cell15")).Select(l => l.Text).First(text => text.Length > 0).PadLeft(2, '0');
        app.WaitForTree(t => !t.Has("CalendarPanel") && t.Get("FechaInput").Text.StartsWith(day + "/", StringComparison.Ordinal),
            $"the start applied as day {day}, the day tapped twice");
    }

    [Fact]
    public void Esc_closes_the_calendar_and_leaves_the_form_as_it_was()
    {
        using var app = WindowApp.Start();
        app.AcceptTerms();
        app.SignInAsResident();

        app.Click(app.WaitForTree(t => t.Has("AgregarVisitaButton"), "home").Get("AgregarVisitaButton"));
        app.Click(app.WaitForTree(t => t.Has("FechaInicioButton"), "the invitation form").Get("FechaInicioButton"));
        app.WaitForTree(t => t.Has("CalendarPanel"), "the calendar");

        app.Key("Escape");
        var tree = app.WaitForTree(t => !t.Has("CalendarPanel"), "the calendar closed by Esc");
        Assert.True(tree.Has("RegisterPanel"), "the invitation form stays open under the calendar");
    }

    [Fact]
    public void Clicks_on_a_clock_that_reach_a_busy_program_together_each_count()
    {
        using var app = WindowApp.Start();
        app.AcceptTerms();
        app.SignInAsResident();
        app.Click(app.WaitForTree(t => t.Has("AgregarVisitaButton"), "home").Get("AgregarVisitaButton"));
        app.Click(app.WaitForTree(t => t.Has("FechaInicioButton"), "the invitation form").Get("FechaInicioButton"));
        var tree = app.WaitForTree(t => t.Has("HoraIMas"), "the calendar with its clocks");
        var before = int.Parse(tree.Get("HoraI").Text, System.Globalization.CultureInfo.InvariantCulture);

        var plus = tree.Get("HoraIMas").Bounds;
        app.Burst(b => b.Click(plus).Click(plus).Click(plus));

        var expected = ((before + 3) % 24).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        app.WaitForTree(t => t.Get("HoraI").Text == expected, $"three steps of the hour, to {expected}");
        // And no more come after.
        app.Click(app.WaitForTree(t => t.Has("HoraIMenos"), "the clock").Get("HoraIMenos"));
        var back = ((before + 2) % 24).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(back, app.WaitForTree(t => t.Get("HoraI").Text != expected, "one step back").Get("HoraI").Text);
    }

    private static void Accepted(Portico.Platform.Storage.IPreferenceStore s) => s.SetInt(PrefKeys.Privacy, 1);
}
