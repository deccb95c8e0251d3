/*
 * Lets tests read the calendar picker through the widgets it draws. The lookups start from the
 * app's open CalendarPanel and assert with `!` that panel, descendant and component exist, so the
 * calendar must be showing before a call. Highlighted and Background build on Cells, whose list
 * order gives the cell numbers.
 */
using Portico.App.Pickers;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

internal static class CalendarView
{
    public static readonly Colour Chosen = CalendarActive.Selected;
    public static readonly Colour Clear = CalendarActive.Unselected;

    public static List<CalendarActive> Cells(AppHarness app) =>
        app.Sm.Panels.CalendarPanel!.FindDescendant("CalendarBase")!.Children.Select(c => c.GetComponent<CalendarActive>()!).ToList();

    public static string Label(AppHarness app, string name) =>
        app.Sm.Panels.CalendarPanel!.FindDescendant(name)!.GetComponent<Label>()!.Text;

    public static (string Month, string Year) Header(AppHarness app) => (Label(app, "mesText"), Label(app, "anText"));

    public static Dropdown Selector(AppHarness app, string name) =>
        app.Sm.Panels.CalendarPanel!.FindDescendant(name)!.GetComponent<Dropdown>()!;

    /// <summary>
    /// Cells are numbered from 1, so cell 1 reads index 0 and cell 0 throws.
    /// </summary>
    public static Colour Background(AppHarness app, int cell) => Cells(app)[cell - 1].Object.GetComponent<Image>()!.Colour;

    /// <summary>The cells shaded as days of the period between the other end and the chosen day.</summary>
    public static int[] Shaded(AppHarness app) =>
        Cells(app).Select((c, i) => (c, i)).Where(x => x.c.InRange).Select(x => x.i + 1).ToArray();

    /// <summary>Numbers (from 1) of the cells that show the chosen day's colour, checked against their own flag.</summary>
    public static int[] Highlighted(AppHarness app)
    {
        var cells = Cells(app);
        var result = new List<int>();
        for (var i = 0; i < cells.Count; i++)
        {
            var colour = cells[i].Object.GetComponent<Image>()!.Colour;
            // The in-between colour passes only on a cell whose InRange flag is set; another
            // colour fails, naming the cell.
            Assert.True(colour == Chosen || colour == Clear || (colour == CalendarActive.Between && cells[i].InRange), $"cell {i + 1}: {colour}");
            // Checked both ways: a chosen colour without the flag fails, and so does the flag
            // without the colour.
            Assert.Equal(colour == Chosen, cells[i].State.Seleccionado);
            if (colour == Chosen) result.Add(i + 1);
        }
        return result.ToArray();
    }
}
