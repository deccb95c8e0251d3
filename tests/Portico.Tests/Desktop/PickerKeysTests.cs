/*
 * Drives the calendar panel by keyboard through a full app harness and checks what lands in the
 * store, the header, the selectors and the focus. Every test starts from OpenCalendar, which fixes
 * the clock at 22 December 2026 so that the expected dates and cell numbers are constants. Keys
 * and clicks then go through the rig, and the chosen day is read back from the stored Dia
 * preference as dd/MM/yy. The grid begins its weeks on Sunday and counts cells from 1, so in
 * December 2026, which starts on a Tuesday, day 22 sits in cell 24.
 */
using Portico.App.Records;
using Portico.Desktop.Input;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>The keyboard in the calendar panel: arrows move the day, a selector's value and a clock; Esc closes it.</summary>
public class PickerKeysTests
{
    /// <summary>
    /// Goes from home to the new visit form and opens the calendar from there, all inside one
    /// Invoke on the app. The rig is built on the same screen and frames as the app, so its keys
    /// act on the open panel. The caller owns the returned app and has to dispose it.
    /// </summary>
    private static (AppHarness App, InputRouterTests.Rig Rig) OpenCalendar()
    {
        var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22, 10, 30, 0) },
            seed: s => s.SetInt(PrefKeys.Privacy, 1));
        app.Invoke(() =>
        {
            app.Sm.CallHome();
            app.Sm.AgregarVisita();
            app.Sm.ChangeCalendarState(false);
        });
        return (app, new InputRouterTests.Rig(app.Screen, app.Frames, app.Log));
    }

    [Fact]
    public void Arrows_move_the_fields_day_by_days_and_weeks_across_months()
    {
        var (app, rig) = OpenCalendar();
        using var _ = app;
        // The calendar opens on the start field's day, today.
        Assert.Equal("22/12/26", app.Store.GetString(PrefKeys.Dia));

        rig.Key(EditKey.Right);
        Assert.Equal("23/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 25 }, CalendarView.Highlighted(app));

        // Right gives the 24th and Down adds a week, the 31st; the next Down adds seven days again
        // and so crosses both the month and the year to 7 January.
        rig.Key(EditKey.Right);
        rig.Key(EditKey.Down);
        Assert.Equal("31/12/26", app.Store.GetString(PrefKeys.Dia));
        rig.Key(EditKey.Down);
        Assert.Equal("07/01/27", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(("enero", "2027"), CalendarView.Header(app));
        Assert.Equal("2027", CalendarView.Selector(app, "DropdownYear").SelectedText);
        Assert.Equal(new[] { 12 }, CalendarView.Highlighted(app)); // January 2027 starts on Friday: day 7 is cell 12

        // Going back crosses the year the other way: Up from 7 January is 31 December, and Left
        // makes it the 30th.
        rig.Key(EditKey.Up);
        rig.Key(EditKey.Left);
        Assert.Equal("30/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(("diciembre", "2026"), CalendarView.Header(app));
    }

    [Fact]
    public void The_day_grid_is_one_Tab_stop_on_the_chosen_day_the_arrows_move_within_it_and_Enter_keeps_the_day()
    {
        var (app, rig) = OpenCalendar();
        using var _ = app;
        var order = rig.Router.FocusOrder().ToList();
        var cells = order.Where(o => o.Parent?.Name == "CalendarBase").ToList();
        // One stop for the 42 cells, and it is the chosen day's: the form's start, today (cell 24).
        Assert.Equal("Cell24", Assert.Single(cells).Name);

        // Tab from the control before the grid lands on that day.
        app.Invoke(() => app.Screen.Focus(order[order.IndexOf(cells[0]) - 1]));
        rig.Key(EditKey.Tab);
        Assert.Equal("Cell24", app.Screen.Focused?.Name);

        rig.Key(EditKey.Right);
        Assert.Equal("23/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal("Cell25", app.Screen.Focused?.Name);
        // Enter on the focused cell must leave the day as the arrows set it, neither moving it nor
        // clearing the highlight.
        rig.Key(EditKey.Enter);
        Assert.Equal("23/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 25 }, CalendarView.Highlighted(app));

        // The next Tab leaves the grid at once.
        rig.Key(EditKey.Tab);
        Assert.NotEqual("CalendarBase", app.Screen.Focused?.Parent?.Name);
    }

    [Fact]
    public void Up_and_down_move_the_value_of_an_open_selector_and_the_grid_follows()
    {
        var (app, rig) = OpenCalendar();
        using var _ = app;
        var month = CalendarView.Selector(app, "DropdownMonth");

        rig.Click("DropdownMonth");
        Assert.True(month.Expanded);
        // With the list open the arrows belong to the selector: two steps up from Diciembre reach
        // Octubre, and the grid's header changes at once, without Enter.
        rig.Key(EditKey.Up);
        rig.Key(EditKey.Up);
        Assert.Equal("Octubre", month.SelectedText);
        Assert.Equal(("octubre", "2026"), CalendarView.Header(app));
        rig.Key(EditKey.Down);
        Assert.Equal(("noviembre", "2026"), CalendarView.Header(app));
        // The day does not move while the list is open.
        Assert.Equal("22/12/26", app.Store.GetString(PrefKeys.Dia));

        // Escape is taken by the innermost open thing: here it folds the list and the panel stays,
        // while with no list open the same key closes the panel.
        rig.Key(EditKey.Escape);
        Assert.False(month.Expanded);
        Assert.True(app.IsShown("CalendarPanel"));
    }

    [Fact]
    public void Up_and_down_in_a_clock_step_it_round_the_clock_and_left_and_right_still_move_the_caret()
    {
        var (app, rig) = OpenCalendar();
        using var _ = app;
        var hour = app.Get("HoraF").GetComponent<InputField>()!;
        var minute = app.Get("MinutoI").GetComponent<InputField>()!;

        rig.Click("HoraF");
        // The end hour starts at 23, so one step up wraps to 00; the two steps down then go back
        // through 23 to 22.
        rig.Key(EditKey.Up);
        Assert.Equal("00", hour.Text);
        rig.Key(EditKey.Down);
        rig.Key(EditKey.Down);
        Assert.Equal("22", hour.Text);
        // The caret stands after the second digit, so Left puts it at 1. The stored day is checked
        // next because the same key would move the day if the field did not take it.
        rig.Key(EditKey.Left);
        Assert.Equal(1, hour.Caret);
        Assert.Equal("22/12/26", app.Store.GetString(PrefKeys.Dia));

        // The clocks start at the form's times: 00:00 to 23:59.
        rig.Click("MinutoI");
        // Minutes move in steps of five and wrap as hours do: one step down from 00 is 55.
        rig.Key(EditKey.Down);
        Assert.Equal("55", minute.Text);
    }

    [Fact]
    public void Typed_clock_values_past_the_end_read_as_the_end()
    {
        var (app, rig) = OpenCalendar();
        using var _ = app;

        rig.Click("HoraI");
        // Two Backspaces empty the two-digit field first, so the typed text is the whole value: 73
        // is past the last hour and becomes 23.
        rig.Key(EditKey.Backspace);
        rig.Key(EditKey.Backspace);
        rig.Type("73");
        Assert.Equal("23", app.Text("HoraI"));
        rig.Click("MinutoF");
        rig.Key(EditKey.Backspace);
        rig.Key(EditKey.Backspace);
        rig.Type("7");
        rig.Click("MinutoI"); // leaving the field writes it in two digits
        Assert.Equal("07", app.Text("MinutoF"));
        // End puts the caret behind the last digit wherever the click placed it, so that both
        // Backspaces find a digit to remove.
        rig.Key(EditKey.End);
        rig.Key(EditKey.Backspace);
        rig.Key(EditKey.Backspace);
        rig.Type("99");
        Assert.Equal("59", app.Text("MinutoI"));
    }

    [Fact]
    public void Escape_closes_the_calendar_and_keeps_the_chosen_day()
    {
        var (app, rig) = OpenCalendar();
        using var _ = app;
        // Cell 7 is 5 December, since the month's first day is in cell 3. Choosing a day other
        // than today shows that Escape keeps the choice and does not return to the opening value.
        app.Tap("Cell7");

        rig.Key(EditKey.Escape);

        Assert.False(app.IsShown("CalendarPanel"));
        Assert.True(app.IsShown("RegisterPanel"));
        Assert.Equal("05/12/26", app.Store.GetString(PrefKeys.Dia));
        // Arrows no longer reach the hidden calendar.
        rig.Key(EditKey.Right);
        Assert.Equal("05/12/26", app.Store.GetString(PrefKeys.Dia));
    }
}
