/*
 * Checks the calendar that opens over the invitation form: its four clocks, its day cells and its
 * two apply controls. A test usually starts from OpenCalendar, which fills the form's times and
 * opens the calendar, then changes clocks or cells, applies or closes, and reads the form back
 * through Form. The form keeps its values under the calendar, so it can be read at any point. The
 * last test stands apart and wires a slider to a text field by hand.
 */
using Portico.App.Pickers;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Pickers;

/// <summary>The four clocks and the two apply operations.</summary>
public class ClockTests
{
    /// <summary>
    /// The harness clock's day, 22 December 2026, as the form writes it. It has to change together
    /// with the Now value in OpenCalendar.
    /// </summary>
    private const string Today = "22/12/26";

    /// <summary>The invitation form as it opens (today, 00:00 to 23:59), with the calendar opened over it.</summary>
    private static AppHarness OpenCalendar(bool end = false, string from = "00:00", string to = "23:59")
    {
        // The fixed date also decides what the cells mean: in December 2026 the day is the cell
        // number minus two, so Cell7 is the 5th and Cell33 the 31st.
        var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22, 10, 30, 0) });
        app.Invoke(app.Sm.AgregarVisita);
        // The times go in before the calendar opens, because opening copies them into the clocks;
        // set later, they would leave the clocks on the old values.
        SetFormField(app, "HoraInput", from);
        SetFormField(app, "HoraInput1", to);
        app.Invoke(() => app.Sm.ChangeCalendarState(end));
        return app;
    }

    /// <summary>
    /// Writes straight into the field, so a test can place text that the step buttons cannot
    /// produce, such as "x" or an empty string.
    /// </summary>
    private static void SetClock(AppHarness app, string clock, string text) =>
        app.Invoke(() => app.Get(clock).GetComponent<InputField>()!.Text = text);

    /// <summary>
    /// Replaces all four form values while leaving the clocks as they are, which lets a test make
    /// the form and the clocks disagree.
    /// </summary>
    private static void SetForm(AppHarness app, string from, string to, string fecha, string fecha1)
    {
        SetFormField(app, "HoraInput", from);
        SetFormField(app, "HoraInput1", to);
        SetFormField(app, "FechaInput", fecha);
        SetFormField(app, "FechaInput1", fecha1);
    }

    // The form lies under the calendar; it is reached inside its panel whether or not it is shown.
    private static void SetFormField(AppHarness app, string name, string text) =>
        app.Invoke(() => FormField(app, name).Text = text);

    /// <summary>
    /// A missing panel, field or component ends the test with a null reference here instead of a
    /// failed assertion.
    /// </summary>
    private static InputField FormField(AppHarness app, string name) =>
        app.Sm.Panels.RegisterPanel!.FindDescendant(name)!.GetComponent<InputField>()!;

    /// <summary>
    /// The order is start time, end time, start date, end date; every expected array in these tests
    /// follows it.
    /// </summary>
    private static string[] Form(AppHarness app) =>
        new[] { "HoraInput", "HoraInput1", "FechaInput", "FechaInput1" }.Select(n => FormField(app, n).Text).ToArray();

    [Fact]
    public void Opening_sets_the_clocks_to_the_forms_times_and_all_four_step_alike()
    {
        // Four different numbers, so a clock filled from the wrong half or the wrong time would
        // show.
        using var app = OpenCalendar(from: "08:15", to: "18:40");
        Assert.Equal(["08", "15", "18", "40"], new[] { "HoraI", "MinutoI", "HoraF", "MinutoF" }.Select(app.Text));
        foreach (var clock in new[] { "HoraI", "MinutoI", "HoraF", "MinutoF" })
            Assert.True(app.IsShown(clock + "Mas") && app.IsShown(clock + "Menos"), clock);

        app.Tap("MinutoFMas");
        Assert.Equal("45", app.Text("MinutoF"));
    }

    /// <summary>
    /// Columns are the clock, the button, the text before and the text after. Hours move by 1
    /// around 24 and minutes by 5 around 60: 57 + 5 = 62 gives 02, and 3 - 5 = -2 gives 58.
    /// </summary>
    public static TheoryData<string, string, string, string> Steps => new()
    {
        { "HoraI", "Mas", "23", "00" },
        { "HoraI", "Mas", "22", "23" },
        { "HoraI", "Menos", "00", "23" },
        { "HoraF", "Menos", "05", "04" },
        { "HoraF", "Mas", "30", "00" },      // a typed 30 reads as 23, the hour clock's end
        { "MinutoI", "Mas", "55", "00" },
        { "MinutoI", "Mas", "57", "02" },    // round the clock, never past 59
        { "MinutoF", "Mas", "50", "55" },
        { "MinutoF", "Menos", "00", "55" },
        { "MinutoF", "Menos", "05", "00" },
        { "MinutoI", "Menos", "3", "58" },
        { "MinutoI", "Menos", "7", "02" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Plus_and_minus_step_and_wrap_at_the_exact_ends(string clock, string button, string from, string to)
    {
        using var app = OpenCalendar();
        SetClock(app, clock, from);

        app.Tap(clock + button);

        Assert.Equal(to, app.Text(clock));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1a")]
    [InlineData("--")]
    public void A_clock_that_holds_no_whole_number_does_not_step(string text)
    {
        using var app = OpenCalendar();
        SetClock(app, "HoraI", text);

        app.Tap("HoraIMas");
        app.Tap("HoraIMenos");

        // Both taps must leave the text as typed; the log line then shows that a tap reached the
        // clock and was refused, not lost.
        Assert.Equal(text, app.Text("HoraI"));
        Assert.Contains("clock HoraI", app.ReadLog());
    }

    /// <summary>
    /// One way of leaving the calendar: End picks the side it is opened for, Do acts on it, and
    /// Form holds the expected values in the order of the Form helper.
    /// </summary>
    public sealed record LeaveCase(string Title, bool End, Action<AppHarness> Do, string[] Form, bool StaysOpen = false)
    {
        public override string ToString() => Title;
    }

    // The form holds today to today, 00:00 to 23:59, when the calendar opens over it.
    public static TheoryData<LeaveCase> Leaving => new()
    {
        new("opened for the start and closed", false, app => app.Tap("CerrarCalendario"), ["00:00", "23:59", Today, Today]),
        new("opened for the end and closed with Esc", true,
            app => app.Invoke(() => app.Sm.Panels.CalendarPanel!.GetComponent<DismissOnEscape>()!.Close()), ["00:00", "23:59", Today, Today]),
        new("a start day applied", false, app => { app.Tap("Cell7"); app.Tap("AplicarInicio"); }, ["00:00", "23:59", "05/12/26", Today]),
        new("an end day applied", true, app => { app.Tap("Cell33"); app.Tap("AplicarTermino"); }, ["00:00", "23:59", Today, "31/12/26"]),
        new("applied untouched", true, app => app.Tap("AplicarTermino"), ["00:00", "23:59", Today, Today]),
        new("the end hour stepped down, then applied", true, app => { app.Tap("HoraFMenos"); app.Tap("AplicarTermino"); },
            ["00:00", "22:59", Today, Today]),
        new("the start minute stepped up, then applied", false, app => { app.Tap("MinutoIMas"); app.Tap("AplicarInicio"); },
            ["00:05", "23:59", Today, Today]),
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void The_form_changes_only_in_what_was_chosen_and_applying_closes_the_calendar_on_it(LeaveCase c)
    {
        using var app = OpenCalendar(c.End);

        c.Do(app);

        Assert.Equal(c.Form, Form(app));
        Assert.False(app.IsShown("CalendarPanel"));
        Assert.True(app.IsShown("RegisterPanel"));
    }

    public static TheoryData<string, string, string, string, string, string> Windows => new()
    {
        // HoraI, MinutoI, HoraF, MinutoF, then the form's two times after applying over "08:00"/"18:00"
        { "08", "00", "18", "00", "08:00", "18:00" },    // untouched
        { "00", "00", "23", "59", "00:00", "23:59" },    // back to the whole day
        { "", "00", "23", "", "00:00", "23:59" },        // empty clocks take the whole day's ends
        { "", "15", "", "", "00:15", "23:59" },
        { "7", "5", "19", "45", "07:05", "19:45" },
        { "08", "00", "20", "00", "08:00", "20:00" },    // only the end moved
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_clocks_times_are_written_where_they_differ_from_the_forms(string hi, string mi, string hf, string mf, string from, string to)
    {
        // The form's times differ from the whole day, so a row that expects 00:00 or 23:59 can
        // only pass if the apply wrote it.
        using var app = OpenCalendar(end: true, from: "08:00", to: "18:00");
        SetClock(app, "HoraI", hi);
        SetClock(app, "MinutoI", mi);
        SetClock(app, "HoraF", hf);
        SetClock(app, "MinutoF", mf);

        // One call writes both times, the start as well as the end. No cell was chosen, so both
        // dates stay at today.
        app.Invoke(app.Sm.CalendarHF);

        Assert.Equal(new[] { from, to, Today, Today }, Form(app));
    }

    [Fact]
    public void Start_and_end_applied_in_turn_fill_both_dates_and_the_times_changed()
    {
        using var app = OpenCalendar();
        SetClock(app, "HoraI", "09");
        app.Tap("Cell7"); // 05/12/26
        app.Tap("AplicarInicio");

        app.Invoke(() => app.Sm.ChangeCalendarState(true));
        Assert.False(app.IsShown("AplicarInicio"));
        // The clocks are filled again from the form on reopening, so 09 appears only because the
        // first apply wrote 09:00.
        Assert.Equal("09", app.Text("HoraI"));
        SetClock(app, "HoraF", "17");
        app.Tap("Cell22"); // 20/12/26
        app.Tap("AplicarTermino");

        // Only the end's hour was changed, so its minute stays 59 from the form's 23:59 and the
        // result is 17:59.
        Assert.Equal(new[] { "09:00", "17:59", "05/12/26", "20/12/26" }, Form(app));
        Assert.False(app.IsShown("CalendarPanel"));
    }

    [Theory]
    [InlineData("HoraI")]
    [InlineData("MinutoF")]
    public void An_unreadable_clock_stops_the_apply_before_anything_is_written(string clock)
    {
        using var app = OpenCalendar();
        // Set after opening, so the clocks still hold 00:00 and 23:59. With minute 15 and Cell7
        // also pending, a partial write would show as a changed time or date.
        SetForm(app, "08:00", "18:00", "01/01/26", "02/01/26");
        SetClock(app, "MinutoI", "15");
        app.Tap("Cell7");
        SetClock(app, clock, "x");

        app.Tap("AplicarInicio");

        // The MinutoF case shows that an unreadable end clock blocks the start's apply too.
        Assert.Equal(new[] { "08:00", "18:00", "01/01/26", "02/01/26" }, Form(app));
        Assert.Contains($"clock {clock}", app.ReadLog());
    }

    [Fact]
    public void Opening_for_the_start_or_the_end_shows_only_that_apply_control()
    {
        using var app = OpenCalendar(end: false);
        Assert.True(app.IsShown("AplicarInicio"));
        Assert.False(app.IsShown("AplicarTermino"));

        // Switches sides while the calendar is still open, so the control shown before must be
        // hidden again.
        app.Invoke(() => app.Sm.ChangeCalendarState(true));
        Assert.False(app.IsShown("AplicarInicio"));
        Assert.True(app.IsShown("AplicarTermino"));
    }

    [Fact]
    public void A_time_slider_mirrors_its_value_in_two_digits()
    {
        using var app = AppHarness.Start();
        Slider slider = null!;
        InputField field = null!;
        TimeSlider mirror = null!;
        app.Invoke(() =>
        {
            var o = app.Screen.Root.AddChild("TestSlider");
            field = o.AddChild("TestSliderField").AddComponent(new InputField());
            slider = o.AddComponent(new Slider { Min = 0, Max = 59, WholeNumbers = true });
            mirror = o.AddComponent(new TimeSlider { Input = field });
            // The test connects the two itself: each value change calls the mirror, which writes
            // the slider's value to the field, so 7 becomes "07".
            slider.ValueChanged += _ => mirror.Slider();
        });

        app.Invoke(() => slider.Value = 7);
        Assert.Equal("07", field.Text);
        app.Invoke(() => slider.Value = 45);
        Assert.Equal("45", field.Text);
    }
}
