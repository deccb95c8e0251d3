using System.Globalization;
using Portico.App.Layout;
using Portico.App.Records;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Pickers;

/// <summary>
/// One day cell of the month grid: its date, whether it belongs to the shown month, and the mark of the
/// chosen day, which is stored under "Dia" as "dd/MM/yy". The mark always follows "Dia": a cell is marked
/// exactly when it shows that day of the shown month.
/// </summary>
public sealed class CalendarActive : Component
{
    /// <summary>The controller of the calendar the day belongs to; set by the layout.</summary>
    public ScriptManager? sm;

    internal static readonly Colour Selected = Palette.Primary;
    internal static readonly Colour Unselected = Palette.Primary.WithAlpha(0);
    internal static readonly Colour TodayRing = Palette.Primary;
    internal static readonly Colour Between = Palette.PrimarySoft;

    private Image? imagen;
    public Label? texto;
    private bool seleccionado;
    private bool activo;
    private int day;
    private int month;
    // Two digits of the year for a day of the shown month; an offset from this year for any other cell.
    private int year;
    // The whole date and how it stands to today, for the cell's look.
    private DateTime _date;
    private bool _isToday;
    private bool _isPast;
    // A day of the period between the other end and the chosen day.
    private bool _inRange;

    /// <summary>What the cell holds, for the screen's own checks.</summary>
    internal (int Day, int Month, int Year, bool Activo, bool Seleccionado) State => (day, month, year, activo, seleccionado);

    internal DateTime Date => _date;

    internal bool IsToday => _isToday;

    internal bool InRange => _inRange;

    /// <summary>The cell's day as "dd/MM/yy", as "Dia" holds it.</summary>
    internal string DayText => TwoDigits(_date.Day) + "/" + TwoDigits(_date.Month) + "/" + TwoDigits(_date.Year % 100);

    protected override void Awake()
    {
        // Until the first drawing every day number reads as outside the month.
        activo = false;
        Paint();
    }

    public void SetActive(bool t)
    {
        activo = t;
        imagen = Object.GetComponent<Image>();
        Paint();
    }

    public void SetDay(int d, int m, int y)
    {
        day = d;
        month = m;
        year = y;
        if (texto != null) texto.Text = TwoDigits(d);
    }

    /// <summary>Puts a date in the cell, as a day of the shown month or of a month beside it.</summary>
    internal void Place(DateTime cellDate, bool inMonth, DateTime today, CultureInfo? culture = null)
    {
        _date = cellDate.Date;
        _isToday = _date == today.Date;
        _isPast = _date < today.Date;
        SetDay(_date.Day, _date.Month, inMonth ? _date.Year % 100 : _date.Year - today.Year);
        SetActive(inMonth);
        // A reader hears the day whole, not its bare number, and whether it is today or of another month.
        var said = Object.GetComponent<Accessible>() ?? Object.AddComponent(new Accessible());
        said.Name = Words.Current.WholeDay(_date, culture ?? CultureInfo.CurrentCulture);
        said.Description = !inMonth ? Words.Current.DayOfOtherMonth : _isToday ? Words.Current.DayToday : null;
    }

    public void Reinicio() => Mark(false);

    internal void Mark(bool chosen, bool inRange = false)
    {
        seleccionado = chosen;
        _inRange = inRange && !chosen;
        if (Object.GetComponent<Accessible>() is { } said) said.Selected = chosen;
        Paint();
    }

    public void ClickButton()
    {
        if (sm == null) return;

        // A day of another month takes the grid to that month; it selects nothing.
        if (!activo)
        {
            sm.ChangeCalendario(month - 1, year);
            return;
        }

        // The tapped day becomes the chosen one, and stays so when tapped (or Entered) again: the calendar opens on
        // the form's own day, so taking it away would only leave the form as it was.
        sm.Services.Store.SetString(PrefKeys.Dia, TwoDigits(day) + "/" + TwoDigits(month) + "/" + TwoDigits(year));
        sm.Picker.MarkChosenDay();
    }

    // The chosen day in the primary colour, today ringed, days gone by and days of other months muted.
    private void Paint()
    {
        imagen ??= Object.GetComponent<Image>();
        if (imagen != null)
        {
            imagen.Colour = seleccionado ? Selected : _inRange && activo ? Between : Unselected;
            imagen.Outline = _isToday && activo ? TodayRing : Palette.Clear;
        }
        if (texto == null) return;
        texto.Bold = _isToday && activo;
        texto.Colour = seleccionado ? Palette.OnPrimary
            : !activo ? Palette.MutedText.WithAlpha(0.5f)
            : _isPast ? Palette.MutedText
            : Palette.Text;
    }

    private static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
