using System.Globalization;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Pickers;

/// <summary>
/// The year or month selector of the calendar panel (by its object's name): it fills its own options,
/// draws the chosen month once the screen has started, and follows every month the grid draws.
/// </summary>
public sealed class YearDropDown : Component
{
    /// <summary>The controller of the calendar; set by the layout.</summary>
    public ScriptManager? sm;

    /// <summary>The calendar's two selectors, this one among them; set by the layout.</summary>
    public YearDropDown? Month, Year;

    private int thisYear;
    // The options set while the screen is built raise value changes; those must not draw.
    private bool bandera;

    protected override void Awake()
    {
        var now = Screen.Frames.Clock.Now;
        thisYear = now.Year;
        var dropdown = Object.GetComponent<Dropdown>();
        if (dropdown == null) return;
        if (Object.Name == ObjectNames.Pickers.DropdownYear)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(YearTexts(thisYear, thisYear + 1));
        }
        else if (Object.Name == ObjectNames.Pickers.DropdownMonth)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(Words.Current.MonthNames);
            dropdown.Value = now.Month - 1;
        }
    }

    protected override void Start() => bandera = true;

    private static Dropdown? Shown(YearDropDown? selector) =>
        selector is { Object.ActiveInHierarchy: true } ? selector.Object.GetComponent<Dropdown>() : null;

    public void ChangeCalendar()
    {
        if (!bandera) return;
        // Both read only while shown, as a finger could change them.
        var month = Shown(Month);
        var year = Shown(Year);
        if (month == null || year == null) return;
        // The year selector lists years, not offsets: it may hold a year the arrows reached.
        if (!int.TryParse(year.SelectedText, NumberStyles.None, CultureInfo.InvariantCulture, out var chosenYear)) return;
        sm?.ChangeCalendario(month.Value, chosenYear - Screen.Frames.Clock.Now.Year);
    }

    /// <summary>
    /// Shows the month the grid now shows, without drawing again. The year selector offers this year and the
    /// next, and the shown year when it is another, so it always names the grid's year and never grows longer.
    /// </summary>
    internal void Follow(DateTime first)
    {
        var dropdown = Object.GetComponent<Dropdown>();
        if (dropdown == null) return;
        if (Object.Name == ObjectNames.Pickers.DropdownMonth)
        {
            dropdown.SetValueWithoutNotify(first.Month - 1);
            return;
        }
        if (Object.Name != ObjectNames.Pickers.DropdownYear) return;
        thisYear = Screen.Frames.Clock.Now.Year;
        var wanted = new[] { thisYear, thisYear + 1, first.Year }.Distinct().Order()
            .Select(y => y.ToString(CultureInfo.InvariantCulture)).ToList();
        if (!dropdown.Options.SequenceEqual(wanted))
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(wanted);
        }
        dropdown.SetValueWithoutNotify(wanted.IndexOf(first.Year.ToString(CultureInfo.InvariantCulture)));
    }

    private static List<string> YearTexts(int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(y => y.ToString(CultureInfo.InvariantCulture)).ToList();
}
