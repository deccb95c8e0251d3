using System.Globalization;
using Portico.App.App;
using Portico.App.Records;
using Portico.Platform.Ui;

namespace Portico.App.Pickers;

/// <summary>
/// One day cell of the month grid: its date, whether it belongs to the shown month, and the highlight of
/// the chosen day, which is stored under "Dia" as "dd/MM/yy".
/// </summary>
public sealed class CalendarActive : Component
{
    internal static readonly Colour Selected = new(0.5f, 0, 0, 1);
    internal static readonly Colour Unselected = new(0.5f, 0, 0, 0);

    private Image? imagen;
    public Label? texto;
    private bool seleccionado;
    private bool activo;
    private int day;
    private int month;
    // Two digits of the year for a day of the shown month; an offset from this year for any other cell.
    private int year;

    /// <summary>What the cell holds, for the screen's own checks.</summary>
    internal (int Day, int Month, int Year, bool Activo, bool Seleccionado) State => (day, month, year, activo, seleccionado);

    protected override void Awake()
    {
        // Until the first drawing every day number reads as outside the month.
        activo = false;
        SetNumberAlpha(0.5f);
    }

    public void SetActive(bool t)
    {
        activo = t;
        imagen = Object.GetComponent<Image>();
        SetNumberAlpha(t ? 1f : 0.5f);
    }

    public void SetDay(int d, int m, int y)
    {
        day = d;
        month = m;
        year = y;
        if (texto != null) texto.Text = TwoDigits(d);
    }

    public void Reinicio()
    {
        SetBackground(Unselected);
        seleccionado = false;
    }

    public void ClickButton()
    {
        var sm = Screen.Find("ControlSytem")?.GetComponent<ScriptManager>();
        if (sm == null) return;

        // A day of another month takes the grid to that month; it selects nothing.
        if (!activo)
        {
            sm.ChangeCalendario(month - 1, year);
            return;
        }

        var store = sm.Services.Store;
        var d = TwoDigits(day) + "/" + TwoDigits(month) + "/" + TwoDigits(year);
        if (store.Has(PrefKeys.Dia))
        {
            if (store.GetString(PrefKeys.Dia) == d)
            {
                store.Delete(PrefKeys.Dia);
                SetBackground(Unselected);
                seleccionado = false;
                return;
            }
            DActivar();
        }
        store.SetString(PrefKeys.Dia, d);
        SetBackground(Selected);
        seleccionado = true;
    }

    private void DActivar()
    {
        var grid = Object.Parent;
        if (grid == null) return;
        foreach (var cell in grid.Children)
            cell.GetComponent<CalendarActive>()?.Reinicio();
    }

    private void SetBackground(Colour colour)
    {
        imagen ??= Object.GetComponent<Image>();
        if (imagen != null) imagen.Colour = colour;
    }

    private void SetNumberAlpha(float alpha)
    {
        if (texto != null) texto.Colour = texto.Colour.WithAlpha(alpha);
    }

    private static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
