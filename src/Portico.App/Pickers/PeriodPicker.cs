using System.Globalization;
using Portico.App.Invitations;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Pickers;

/// <summary>The calendar's parts set by the layout: the start and end date rows it shows one of.</summary>
public sealed class PickerHandles
{
    public UiObject? CalenIni { get; set; }
    public UiObject? CalenFin { get; set; }
    public Label? mesText { get; set; }
    public Label? anText { get; set; }
    public YearDropDown? MonthSelector { get; set; }
    public YearDropDown? YearSelector { get; set; }

    /// <summary>The grid of day cells, the month's days in the order they are shown.</summary>
    public List<CalendarActive> Days { get; } = new();

    // The four clocks' fields (the clock itself sits on its field).
    public InputField? HoraI { get; set; }
    public InputField? MinutoI { get; set; }
    public InputField? HoraF { get; set; }
    public InputField? MinutoF { get; set; }

    public IEnumerable<InputField?> Clocks => [HoraI, MinutoI, HoraF, MinutoF];
}

/// <summary>The month calendar and the clocks of the invitation period, which fill the form's dates and times.</summary>
public sealed class PeriodPicker
{
    private readonly AppShell _shell;
    private readonly InvitationForm _form;

    // The weekday column of the shown month's first day, and the chosen period's start and end time.
    internal int a;
    private int horaI, minutoI, horaF, minutoF;

    private CultureInfo? _dateCulture;

    // Whether the calendar is open for the end date, so the period it shows runs from the form's start.
    private bool _forEnd;

    public PeriodPicker(AppShell shell, InvitationForm form)
    {
        _shell = shell;
        _form = form;
    }

    public PickerHandles Handles { get; } = new();

    private IPreferenceStore Store => _shell.Store;
    private IClock Clock => _shell.Services.Clock;

    /// <summary>
    /// Draws month <paramref name="mes"/> (0 = January) of the year <paramref name="year"/> years from now.
    /// Row by row from Sunday: the leading cells end with the previous month's last day, day d sits in
    /// cell a + d, and the trailing cells count the next month from 1. Highlights stay where they are.
    /// </summary>
    public void ChangeCalendario(int mes, int year)
    {
        var now = Clock.Now;
        var shownYear = now.Year + year;
        // The grid shows days of the months on either side, so the very first and last years cannot be drawn.
        if (mes is < 0 or > 11 || shownYear is < 2 or > 9998)
        {
            _shell.Log.Error($"calendar: month {mes} of year {shownYear} out of range");
            return;
        }

        var first = new DateTime(shownYear, mes + 1, 1);
        a = first.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)first.DayOfWeek;
        var n = DateTime.DaysInMonth(first.Year, first.Month);

        SetCalendarLabel(Handles.anText, first.ToString("yyyy", CalendarCulture));
        SetCalendarLabel(Handles.mesText, first.ToString("MMMM", CalendarCulture));

        for (var i = 1; i <= Handles.Days.Count; i++)
        {
            // Cell i shows the day i - a days after the 1st: the previous month's last days lead, the next month's first trail.
            var date = first.AddDays(i - a - 1);
            Handles.Days[i - 1].Place(date, i > a && i <= a + n, now, CalendarCulture);
        }

        // The selectors always name the month the grid shows.
        Handles.MonthSelector?.Follow(first);
        Handles.YearSelector?.Follow(first);
        MarkChosenDay();
    }

    /// <summary>
    /// Marks the cell of the shown month that holds the chosen day ("Dia"), and only that one, and shades the
    /// days from the form's other end to it: the period as it will be.
    /// </summary>
    internal void MarkChosenDay()
    {
        var dia = Store.Has(PrefKeys.Dia) ? Store.GetString(PrefKeys.Dia) : null;
        var chosen = ChosenDay();
        var other = PeriodText.ReadDay(FormText(_forEnd ? _form.Handles.FechaInput : _form.Handles.FechaInput1),
            _shell.Services.Settings.Culture)?.Day;
        var (from, to) = chosen is { } c && other is { } o ? (c < o ? (c, o) : (o, c)) : (DateTime.MaxValue, DateTime.MinValue);
        foreach (var cell in CalendarCells())
            cell.Mark(dia != null && cell.State.Activo && cell.DayText == dia, cell.Date >= from && cell.Date <= to);
    }

    /// <summary>The day cell the keyboard rests on in the grid: the chosen day's, else today's, else the month's first.</summary>
    internal UiObject? KeyboardCell()
    {
        var shown = CalendarCells().Where(c => c.State.Activo).ToList();
        return (shown.FirstOrDefault(c => c.State.Seleccionado) ?? shown.FirstOrDefault(c => c.IsToday) ?? shown.FirstOrDefault())?.Object;
    }

    /// <summary>
    /// Moves the chosen day by whole days across and weeks down, as the arrow keys do; with no day chosen
    /// the first press chooses today, or the 1st of the shown month when today is not in it.
    /// </summary>
    internal bool MoveChosenDay(int across, int down)
    {
        var cells = CalendarCells().ToList();
        var shown = cells.Where(c => c.State.Activo).ToList();
        if (shown.Count == 0) return false;
        var from = ChosenDay();
        var target = from?.AddDays(across + 7 * down)
                     ?? (shown.FirstOrDefault(c => c.IsToday) ?? shown[0]).Date;
        if (target.Month != shown[0].Date.Month || target.Year != shown[0].Date.Year)
        {
            if (target.Year is < 2 or > 9998) return true;
            ChangeCalendario(target.Month - 1, target.Year - Clock.Now.Year);
        }
        var cell = CalendarCells().FirstOrDefault(c => c.State.Activo && c.Date == target);
        if (cell == null) return true;
        Store.SetString(PrefKeys.Dia, cell.DayText);
        MarkChosenDay();
        return true;
    }

    /// <summary>The day "Dia" names (always written with "/"), or null.</summary>
    private DateTime? ChosenDay() =>
        Store.Has(PrefKeys.Dia)
        && DateTime.TryParseExact(Store.GetString(PrefKeys.Dia), "dd/MM/yy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : null;

    private IEnumerable<CalendarActive> CalendarCells() =>
        Handles.Days;

    public void NextCalendar() => StepCalendar(1);

    public void BackCalendar() => StepCalendar(-1);

    public void CancelarCalendario()
    {
        foreach (var cell in CalendarCells()) cell.Reinicio();
        Store.Delete(PrefKeys.NameC);
        Store.Delete(PrefKeys.Dia);
        _shell.Go(Destination.CalendarClosed);
    }

    /// <summary>
    /// Opens the calendar for the end date (true) or the start date (false). It starts from what the form
    /// shows: that date chosen and its month drawn, the clocks at the form's times, all four ready to step.
    /// So closing it, or applying only a day, changes nothing else in the form.
    /// </summary>
    public void ChangeCalendarState(bool calen)
    {
        _forEnd = calen;
        AppShell.ShowParts(true, Handles.CalenFin, Handles.CalenIni);
        _shell.Go(Destination.CalendarShown);
        foreach (var clock in Handles.Clocks) clock?.Object.GetComponent<NewClock>()?.ActivarH();
        AppShell.ShowParts(false, calen ? Handles.CalenIni : Handles.CalenFin);

        if (FormTime(_form.Handles.HoraInput) is { } start) SetClocks(Handles.HoraI, Handles.MinutoI, start);
        if (FormTime(_form.Handles.HoraInput1) is { } end) SetClocks(Handles.HoraF, Handles.MinutoF, end);
        var field = calen ? _form.Handles.FechaInput1 : _form.Handles.FechaInput;
        if (PeriodText.ReadDay(FormText(field), _shell.Services.Settings.Culture) is { } day) Store.SetString(PrefKeys.Dia, day.Text);
        else Store.Delete(PrefKeys.Dia);

        // The month of the chosen day, so that it shows marked; without one, this month.
        var shown = ChosenDay() ?? Clock.Now;
        ChangeCalendario(shown.Month - 1, shown.Year - Clock.Now.Year);
    }

    public void CalendarH() => ApplyPeriod(_form.Handles.FechaInput);

    public void CalendarHF() => ApplyPeriod(_form.Handles.FechaInput1);

    // The header labels are the only record of the shown month.
    private void StepCalendar(int months)
    {
        var an = Handles.anText?.Text ?? "";
        var mes = Handles.mesText?.Text ?? "";
        if (!DateTime.TryParseExact(an + "-" + mes + "-01", "yyyy-MMMM-dd", CalendarCulture, DateTimeStyles.None, out var shown))
        {
            _shell.Log.Error($"calendar: the shown month \"{an}-{mes}-01\" could not be read");
            return;
        }
        var target = shown.AddMonths(months);
        ChangeCalendario(target.Month - 1, target.Year - Clock.Now.Year);
    }

    // The form takes the chosen day and each time the clocks changed, and the calendar closes on it, so the
    // form shows the answer; an unreadable clock writes nothing.
    private void ApplyPeriod(InputField? dateField)
    {
        horaI = 0;
        minutoI = 0;
        horaF = 23;
        minutoF = 59;
        if (!ReadPeriodClock(Handles.HoraI, ref horaI) || !ReadPeriodClock(Handles.HoraF, ref horaF)
            || !ReadPeriodClock(Handles.MinutoI, ref minutoI) || !ReadPeriodClock(Handles.MinutoF, ref minutoF))
            return;
        // The clocks keep to real times; what reaches the form does too.
        (horaI, horaF) = (Math.Clamp(horaI, 0, 23), Math.Clamp(horaF, 0, 23));
        (minutoI, minutoF) = (Math.Clamp(minutoI, 0, 59), Math.Clamp(minutoF, 0, 59));

        // The form's own writer: it reaches the fields even when the form is not shown.
        if (FormTime(_form.Handles.HoraInput) != horaI * 60 + minutoI)
            InvitationForm.SetFormText(_form.Handles.HoraInput, PeriodText.Time(horaI, minutoI));
        if (FormTime(_form.Handles.HoraInput1) != horaF * 60 + minutoF)
            InvitationForm.SetFormText(_form.Handles.HoraInput1, PeriodText.Time(horaF, minutoF));
        if (Store.Has(PrefKeys.Dia)) _form.SetDate(dateField, Store.GetString(PrefKeys.Dia));
        _shell.Go(Destination.CalendarClosed);
    }

    private static string FormText(InputField? field) => field?.Text ?? "";

    /// <summary>A time field of the form as minutes since midnight, or null when it holds no time.</summary>
    private static int? FormTime(InputField? field) => PeriodText.ReadTime(FormText(field))?.Minutes;

    private static void SetClocks(InputField? hour, InputField? minute, int minutes)
    {
        if (hour != null) hour.Text = (minutes / 60).ToString("00", CultureInfo.InvariantCulture);
        if (minute != null) minute.Text = (minutes % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private bool ReadPeriodClock(InputField? field, ref int value)
    {
        var text = field?.Text ?? "";
        var name = field?.Object.Name;
        if (text.Length == 0) return true;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var read))
        {
            value = read;
            return true;
        }
        _shell.Log.Error($"clock {name}: \"{text}\" is not a whole number");
        return false;
    }

    private static void SetCalendarLabel(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// The device's language for month names and years, on the Gregorian calendar the grid is drawn in,
    /// so that the header names the month the cells show and reads back as that month.
    /// </summary>
    private CultureInfo CalendarCulture => _dateCulture ??= OnGregorianCalendar(_shell.Services.Settings.Culture);

    private static CultureInfo OnGregorianCalendar(CultureInfo culture)
    {
        // The Thai solar calendar has the Gregorian months and days; only its year number differs.
        if (culture.DateTimeFormat.Calendar is GregorianCalendar or ThaiBuddhistCalendar) return culture;
        var gregorian = culture.OptionalCalendars.OfType<GregorianCalendar>().FirstOrDefault();
        if (gregorian == null) return CultureInfo.InvariantCulture;
        var copy = (CultureInfo)culture.Clone();
        copy.DateTimeFormat.Calendar = gregorian;
        return copy;
    }
}
