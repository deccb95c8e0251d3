using System.Globalization;
using Portico.App.Pickers;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.DemoService;
using Portico.Tests.Support;
using Portico.Tests.Window;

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
        app.Invoke(() => app.Sm.ChangeCalendario(month - 1, year - Today.Year));

        var first = new DateTime(year, month, 1);
        Assert.Equal(monthName, CalendarView.Label(app, "mesText"));
        Assert.Equal(year.ToString(CultureInfo.InvariantCulture), CalendarView.Label(app, "anText"));

        // Day 1 sits in its weekday's column of the first row, or of the second row when it is a Sunday.
        var firstIndex = (int)first.DayOfWeek + (first.DayOfWeek == DayOfWeek.Sunday ? 7 : 0);
        Assert.Equal(firstIndex, app.Sm.a);

        var cells = CalendarView.Cells(app);
        Assert.Equal(42, cells.Count);
        for (var k = 0; k < cells.Count; k++)
        {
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
            Assert.Equal(inMonth ? date.Year % 100 : date.Year - Today.Year, cellYear);
            Assert.Equal(inMonth ? 1f : 0.5f, cell.texto.Colour.A);
        }
        Assert.Equal(DateTime.DaysInMonth(year, month), cells.Count(c => c.State.Activo));
    }

    [Fact]
    public void Start_up_draws_the_current_month()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22, 10, 30, 0) });

        Assert.Equal("diciembre", CalendarView.Label(app, "mesText"));
        Assert.Equal("2026", CalendarView.Label(app, "anText"));
        Assert.Equal(2, app.Sm.a); // 1 December 2026 is a Tuesday
        Assert.Equal("01", CalendarView.Cells(app)[2].texto!.Text);
    }
}

/// <summary>Selecting, deselecting and moving the chosen day; stepping months; closing the panel.</summary>
public class CalendarTappingTests
{
    private static readonly DateTime Today = new(2026, 12, 22, 10, 30, 0);

    private static AppHarness OpenCalendar()
    {
        var app = AppHarness.Start(new HarnessOptions { Now = Today });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        return app;
    }

    [Fact]
    public void Tapping_selects_moves_and_deselects_the_day()
    {
        using var app = OpenCalendar();
        // December 2026 starts on Tuesday: day d is cell d + 2.
        app.Tap("Cell7");
        Assert.Equal("05/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 7 }, CalendarView.Highlighted(app));

        app.Tap("Cell11");
        Assert.Equal("09/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 11 }, CalendarView.Highlighted(app));

        app.Tap("Cell11");
        Assert.False(app.Store.Has(PrefKeys.Dia));
        Assert.Empty(CalendarView.Highlighted(app));
        Assert.Equal(CalendarView.Clear, CalendarView.Background(app, 11));
    }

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
        Assert.Empty(CalendarView.Highlighted(app));
        Assert.Equal("05/12/26", app.Store.GetString(PrefKeys.Dia));
        app.Tap("BackCalendar");
        Assert.Equal(new[] { 7 }, CalendarView.Highlighted(app));

        app.Tap("NextCalendar");
        app.Tap("Cell10"); // 05/01/27
        Assert.Equal("05/01/27", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 10 }, CalendarView.Highlighted(app));
        app.Tap("BackCalendar");
        Assert.Empty(CalendarView.Highlighted(app));
    }

    [Fact]
    public void Quitar_dia_forgets_the_day_and_its_mark_and_Cerrar_clears_everything()
    {
        using var app = OpenCalendar();
        app.Invoke(() => app.Store.SetString(PrefKeys.NameC, "0"));
        app.Tap("Cell7");

        app.Tap("QuitarDia");
        Assert.False(app.Store.Has(PrefKeys.Dia));
        Assert.Empty(CalendarView.Highlighted(app));
        Assert.True(app.IsShown("CalendarPanel"));

        app.Tap("Cell12");
        Assert.Equal("10/12/26", app.Store.GetString(PrefKeys.Dia));
        Assert.Equal(new[] { 12 }, CalendarView.Highlighted(app));

        app.Tap("CerrarCalendario");
        Assert.False(app.Store.Has(PrefKeys.Dia));
        Assert.False(app.Store.Has(PrefKeys.NameC));
        Assert.False(app.IsShown("CalendarPanel"));
        Assert.Empty(CalendarView.Highlighted(app));
    }

    [Fact]
    public void Reopening_shows_the_chosen_days_month_with_the_day_marked()
    {
        using var app = OpenCalendar();
        app.Tap("NextCalendar");
        app.Tap("Cell10"); // 05/01/27
        app.Invoke(() => app.Sm.CalendarPanel!.SetActive(false));
        app.Invoke(() => app.Sm.ChangeCalendarState(true));

        Assert.Equal(("enero", "2027"), CalendarView.Header(app));
        Assert.Equal(new[] { 10 }, CalendarView.Highlighted(app));
        Assert.Equal("05/01/27", app.Store.GetString(PrefKeys.Dia));

        // With no day chosen it opens on this month.
        app.Tap("Cell10");
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        Assert.Equal(("diciembre", "2026"), CalendarView.Header(app));
        Assert.Empty(CalendarView.Highlighted(app));
    }

    [Fact]
    public void Today_is_ringed_and_the_days_before_it_and_outside_the_month_are_muted()
    {
        using var app = OpenCalendar();
        var cells = CalendarView.Cells(app);
        // 22 December 2026 is cell 24; the grid runs from 29 November to 9 January.
        Assert.Equal(new[] { 24 }, cells.Select((c, i) => (c, i)).Where(x => x.c.IsToday).Select(x => x.i + 1));
        Assert.Equal(CalendarActive.TodayRing, cells[23].Object.GetComponent<Image>()!.Outline);
        Assert.All(cells.Where(c => !c.IsToday), c => Assert.Equal(0, c.Object.GetComponent<Image>()!.Outline.A));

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
        Assert.Equal(("enero", "2025"), CalendarView.Header(app));
        Assert.Equal(("Enero", "2025"), (month.SelectedText, year.SelectedText));
        Assert.Equal(3, app.Sm.a); // 1 January 2025 is a Wednesday
        app.Tap("BackCalendar");
        Assert.Equal(("diciembre", "2024"), CalendarView.Header(app));
        Assert.Equal(("Diciembre", "2024"), (month.SelectedText, year.SelectedText));

        for (var i = 0; i < 25; i++) app.Tap("NextCalendar");
        Assert.Equal(("enero", "2027"), CalendarView.Header(app));
        Assert.Equal("31", CalendarView.Cells(app)[35].texto!.Text); // 1 January 2027 is a Friday: day 31 in cell 36
        // The year selector grows to the years the arrows reach.
        Assert.Equal(("Enero", "2027"), (month.SelectedText, year.SelectedText));
        for (var i = 0; i < 37; i++) app.Tap("BackCalendar");
        Assert.Equal(("diciembre", "2023"), CalendarView.Header(app));
        Assert.Equal(("Diciembre", "2023"), (month.SelectedText, year.SelectedText));
        Assert.Equal(new[] { "2023", "2024", "2025", "2026", "2027" }, year.Options);

        // A selector then draws in the year the others show.
        app.Invoke(() => month.Value = 1);
        Assert.Equal(("febrero", "2023"), CalendarView.Header(app));
        app.Invoke(() => year.Value = 3);
        Assert.Equal(("febrero", "2026"), CalendarView.Header(app));
    }

    [Fact]
    public void After_stepping_into_next_year_a_month_picked_stays_in_that_year()
    {
        using var app = AppHarness.Start(new HarnessOptions { Now = new DateTime(2026, 12, 22) });
        app.Invoke(() => app.Sm.ChangeCalendarState(false));

        app.Tap("NextCalendar");
        Assert.Equal(("Enero", "2027"),
            (CalendarView.Selector(app, "DropdownMonth").SelectedText, CalendarView.Selector(app, "DropdownYear").SelectedText));
        app.Invoke(() => CalendarView.Selector(app, "DropdownMonth").Value = 1);

        Assert.Equal(("febrero", "2027"), CalendarView.Header(app));
    }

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
        Assert.Equal(5, app.Sm.a);
        Assert.Equal("01", CalendarView.Cells(app)[5].texto!.Text);
        Assert.NotEqual(december, CalendarView.Header(app));

        app.Tap("BackCalendar");
        Assert.Equal(december, CalendarView.Header(app));
        Assert.Equal(2, app.Sm.a);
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
        app.Invoke(() => app.Get("mesText").GetComponent<Label>()!.Text = "Dezember");
        var before = CalendarView.Cells(app).Select(c => c.State).ToList();

        app.Tap("NextCalendar");
        app.Tap("BackCalendar");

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
        Assert.Equal(7, month.Value);
        Assert.Equal(0, year.Value);

        app.Invoke(() => year.Value = 1);
        Assert.Equal(("agosto", "2027"), CalendarView.Header(app));

        app.Invoke(() => month.Value = 1);
        Assert.Equal(("febrero", "2027"), CalendarView.Header(app));
        Assert.Equal(28, CalendarView.Cells(app).Count(c => c.State.Activo));

        app.Invoke(() => year.Value = 0);
        Assert.Equal(("febrero", "2026"), CalendarView.Header(app));
    }
}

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
        app.Sm.RegisterPanel!.FindDescendant(name)!.GetComponent<InputField>()!;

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
        Assert.Contains("reloj HoraI", app.ReadLog());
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
        Assert.Contains($"reloj {clock}", app.ReadLog());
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

/// <summary>The calendar card fits the reference screen.</summary>
public class CalendarLayoutTests
{
    [Fact]
    public void The_card_and_everything_in_it_lie_inside_the_reference_screen()
    {
        using var app = AppHarness.Start();
        app.Invoke(() => app.Sm.ChangeCalendarState(false));
        var card = app.Get("CalendarCard");
        Assert.True(card.Rect is { X: >= 0, Y: >= 0 } && card.Rect.Right <= 420 && card.Rect.Bottom <= 860);

        foreach (var o in card.SelfAndDescendants().Where(o => o.Parent is { Layout: null } && o != card))
        {
            var parent = o.Parent!.Rect;
            Assert.True(o.Rect.X >= 0 && o.Rect.Y >= 0 && o.Rect.Right <= parent.Width + 0.01f && o.Rect.Bottom <= parent.Height + 0.01f,
                $"{o.Name} at {o.Rect} leaves {o.Parent!.Name} ({parent.Width} x {parent.Height})");
        }

        var grid = app.Get("CalendarBase");
        var layout = Assert.IsType<GridLayout>(grid.Layout);
        Assert.Equal(7, layout.Columns);
        Assert.True(7 * layout.CellWidth + 6 * layout.Spacing <= grid.Rect.Width + 0.01f);
        Assert.True(6 * layout.CellHeight + 5 * layout.Spacing <= grid.Rect.Height + 0.01f);

        var headings = card.Children.Where(c => c.Name.StartsWith("Semana")).Select(c => c.GetComponent<Label>()!.Text);
        Assert.Equal(new[] { "Do", "Lu", "Ma", "Mi", "Ju", "Vi", "Sá" }, headings);
    }
}

/// <summary>The real program: the calendar opens from the form and a tapped day shows the primary colour.</summary>
[Collection(WindowCollection.Name)]
public class CalendarWindowTests
{
    private const string Ground = "F3F5F9";
    private const string Primary = "1F4E79";

    [Fact]
    public void A_day_tapped_in_the_window_turns_the_primary_colour_and_back()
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
        app.WaitUntil(shot => shot.Shows(corner.X, corner.Y, Ground, tolerance: 18), "the day deselected");
    }

    private static void Accepted(Portico.Platform.Storage.IPreferenceStore s) => s.SetInt(PrefKeys.Privacy, 1);
}

internal static class CalendarView
{
    public static readonly Colour Chosen = CalendarActive.Selected;
    public static readonly Colour Clear = CalendarActive.Unselected;

    public static List<CalendarActive> Cells(AppHarness app) =>
        app.Sm.CalendarPanel!.FindDescendant("CalendarBase")!.Children.Select(c => c.GetComponent<CalendarActive>()!).ToList();

    public static string Label(AppHarness app, string name) =>
        app.Sm.CalendarPanel!.FindDescendant(name)!.GetComponent<Label>()!.Text;

    public static (string Month, string Year) Header(AppHarness app) => (Label(app, "mesText"), Label(app, "anText"));

    public static Dropdown Selector(AppHarness app, string name) =>
        app.Sm.CalendarPanel!.FindDescendant(name)!.GetComponent<Dropdown>()!;

    public static Colour Background(AppHarness app, int cell) => Cells(app)[cell - 1].Object.GetComponent<Image>()!.Colour;

    /// <summary>Numbers (from 1) of the cells that show the chosen day's colour, checked against their own flag.</summary>
    public static int[] Highlighted(AppHarness app)
    {
        var cells = Cells(app);
        var result = new List<int>();
        for (var i = 0; i < cells.Count; i++)
        {
            var colour = cells[i].Object.GetComponent<Image>()!.Colour;
            Assert.True(colour == Chosen || colour == Clear, $"cell {i + 1}: {colour}");
            Assert.Equal(colour == Chosen, cells[i].State.Seleccionado);
            if (colour == Chosen) result.Add(i + 1);
        }
        return result.ToArray();
    }
}
