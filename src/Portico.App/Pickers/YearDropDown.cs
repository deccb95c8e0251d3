using System.Globalization;
using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Pickers;

/// <summary>
/// The year or month selector of the calendar panel (by its object's name): it fills its own options and
/// draws the chosen month once the screen has started.
/// </summary>
public sealed class YearDropDown : Component
{
    internal static readonly string[] Meses =
    {
        "Enero", "Febrero", "Marzo", "Abril", "Mayo", "Junio",
        "Julio", "Agosto", "Septiembre", "Octubre", "Noviembre", "Diciembre",
    };

    private int thisYear;
    // The options set while the screen is built raise value changes; those must not draw.
    private bool bandera;

    protected override void Awake()
    {
        var now = Screen.Frames.Clock.Now;
        thisYear = now.Year;
        var dropdown = Object.GetComponent<Dropdown>();
        if (dropdown == null) return;
        if (Object.Name == "DropdownYear")
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(new[]
            {
                thisYear.ToString(CultureInfo.InvariantCulture),
                (thisYear + 1).ToString(CultureInfo.InvariantCulture),
            });
        }
        else if (Object.Name == "DropdownMonth")
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(Meses);
            dropdown.Value = now.Month - 1;
        }
    }

    protected override void Start() => bandera = true;

    public void ChangeCalendar()
    {
        if (!bandera) return;
        var month = Screen.Find("DropdownMonth")?.GetComponent<Dropdown>();
        var year = Screen.Find("DropdownYear")?.GetComponent<Dropdown>();
        if (month == null || year == null) return;
        Screen.Find("ControlSytem")?.GetComponent<ScriptManager>()?.ChangeCalendario(month.Value, year.Value);
    }
}
