using Portico.App.Pickers;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Pickers;

/// <summary>The four clocks and the two apply operations.</summary>
public class ClockTests
{
    private static AppHarness OpenCalendar(bool end = false)
    {
        var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22, 10, 30, 0) });
        app.Invoke(() => app.Sm.ChangeCalendarState(end));
        return app;
    }

    private static void SetClock(AppHarness app, string clock, string text) =>
        app.Invoke(() => app.Get(clock).GetComponent<InputField>()!.Text = text);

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

    private static InputField FormField(AppHarness app, string name) =>
        app.Sm.Panels.RegisterPanel!.FindDescendant(name)!.GetComponent<InputField>()!;

    private static string[] Form(AppHarness app) =>
        new[] { "HoraInput", "HoraInput1", "FechaInput", "FechaInput1" }.Select(n => FormField(app, n).Text).ToArray();

    [Fact]
    public void Clocks_start_at_their_roles_values_and_opening_leaves_only_the_start_hour_active()
    {
        using var app = OpenCalendar();
        Assert.Equal("00", app.Text("HoraI"));
        Assert.Equal("30", app.Text("MinutoI"));
        Assert.Equal("23", app.Text("HoraF"));
        Assert.Equal("30", app.Text("MinutoF"));

        Assert.True(app.IsShown("HoraIMas") && app.IsShown("HoraIMenos") && !app.IsShown("HoraIActivar"));
        foreach (var clock in new[] { "MinutoI", "HoraF", "MinutoF" })
            Assert.True(!app.IsShown(clock + "Mas") && !app.IsShown(clock + "Menos") && app.IsShown(clock + "Activar"), clock);

        app.Tap("HoraFActivar");
        Assert.True(app.IsShown("HoraFMas") && app.IsShown("HoraFMenos") && !app.IsShown("HoraFActivar"));
        Assert.True(app.IsShown("HoraIMas")); // several clocks may be active at once

        app.Invoke(() => app.Sm.ChangeCalendarState(true));
        Assert.False(app.IsShown("HoraFMas"));
        Assert.True(app.IsShown("HoraFActivar"));
    }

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
        if (app.IsShown(clock + "Activar")) app.Tap(clock + "Activar");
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

        Assert.Equal(text, app.Text("HoraI"));
        Assert.Contains("clock HoraI", app.ReadLog());
    }

    [Fact]
    public void Applying_the_starting_clocks_writes_both_times_and_without_a_day_no_date()
    {
        using var app = OpenCalendar();
        SetForm(app, "08:00", "18:00", "01/01/26", "02/01/26");

        app.Tap("AplicarInicio");

        Assert.Equal(new[] { "00:30", "23:30", "01/01/26", "02/01/26" }, Form(app));
        Assert.True(app.IsShown("CalendarPanel"));
    }

    public static TheoryData<string, string, string, string, string, string> Windows => new()
    {
        // HoraI, MinutoI, HoraF, MinutoF, then the form's two times after applying over "08:00"/"18:00"
        { "00", "00", "23", "59", "08:00", "18:00" },    // the whole day leaves the times alone
        { "", "00", "23", "", "08:00", "18:00" },        // empty clocks take the whole day's ends
        { "", "15", "", "", "00:15", "23:59" },
        { "7", "5", "19", "45", "07:05", "19:45" },
        { "00", "00", "23", "55", "00:00", "23:55" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Only_a_window_other_than_the_whole_day_is_written(string hi, string mi, string hf, string mf, string from, string to)
    {
        using var app = OpenCalendar();
        SetForm(app, "08:00", "18:00", "", "");
        SetClock(app, "HoraI", hi);
        SetClock(app, "MinutoI", mi);
        SetClock(app, "HoraF", hf);
        SetClock(app, "MinutoF", mf);

        app.Invoke(app.Sm.CalendarHF);

        Assert.Equal(new[] { from, to, "", "" }, Form(app));
    }

    [Fact]
    public void Start_and_end_applied_in_turn_fill_both_dates_and_keep_the_day_and_highlight()
    {
        using var app = OpenCalendar();
        SetClock(app, "HoraI", "09");
        app.Tap("Cell7"); // 05/12/26
        app.Tap("AplicarInicio");

        app.Invoke(() => app.Sm.ChangeCalendarState(true));
        Assert.False(app.IsShown("AplicarInicio"));
        SetClock(app, "HoraF", "17");
        app.Tap("Cell22"); // 20/12/26
        app.Tap("AplicarTermino");

        Assert.Equal(new[] { "09:30", "17:30", "05/12/26", "20/12/26" }, Form(app));
        Assert.Equal("20/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 22 }, CalendarView.Highlighted(app));
        Assert.True(app.IsShown("CalendarPanel"));
    }

    [Theory]
    [InlineData("HoraI")]
    [InlineData("MinutoF")]
    public void An_unreadable_clock_stops_the_apply_before_anything_is_written(string clock)
    {
        using var app = OpenCalendar();
        SetForm(app, "08:00", "18:00", "01/01/26", "02/01/26");
        SetClock(app, "MinutoI", "15");
        app.Tap("Cell7");
        SetClock(app, clock, "x");

        app.Tap("AplicarInicio");

        Assert.Equal(new[] { "08:00", "18:00", "01/01/26", "02/01/26" }, Form(app));
        Assert.Contains($"clock {clock}", app.ReadLog());
    }

    [Fact]
    public void Opening_for_the_start_or_the_end_shows_only_that_apply_control()
    {
        using var app = OpenCalendar(end: false);
        Assert.True(app.IsShown("AplicarInicio"));
        Assert.False(app.IsShown("AplicarTermino"));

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
            slider.ValueChanged += _ => mirror.Slider();
        });

        app.Invoke(() => slider.Value = 7);
        Assert.Equal("07", field.Text);
        app.Invoke(() => slider.Value = 45);
        Assert.Equal("45", field.Text);
    }
}
