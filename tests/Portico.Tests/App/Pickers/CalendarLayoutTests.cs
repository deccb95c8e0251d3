/*
 * Opens the calendar and measures its card against a 420 by 860 screen, then the card's
 * descendants against their parents, and last the day grid and the weekday headings.
 */
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Pickers;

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

        // Rects are relative to the parent, hence the test from 0 to its width and height.
        // Children placed by a parent's Layout are left out; the sums below cover the grid's
        // cells.
        foreach (var o in card.SelfAndDescendants().Where(o => o.Parent is { Layout: null } && o != card))
        {
            var parent = o.Parent!.Rect;
            Assert.True(o.Rect.X >= 0 && o.Rect.Y >= 0 && o.Rect.Right <= parent.Width + 0.01f && o.Rect.Bottom <= parent.Height + 0.01f,
                $"{o.Name} at {o.Rect} leaves {o.Parent!.Name} ({parent.Width} x {parent.Height})");
        }

        var grid = app.Get("CalendarBase");
        var layout = Assert.IsType<GridLayout>(grid.Layout);
        Assert.Equal(7, layout.Columns);
        // Seven columns have six gaps between them, and six rows have five; 0.01 absorbs float
        // rounding.
        Assert.True(7 * layout.CellWidth + 6 * layout.Spacing <= grid.Rect.Width + 0.01f);
        Assert.True(6 * layout.CellHeight + 5 * layout.Spacing <= grid.Rect.Height + 0.01f);

        var headings = card.Children.Where(c => c.Name.StartsWith("Semana")).Select(c => c.GetComponent<Label>()!.Text);
        Assert.Equal(new[] { "Dom", "Lun", "Mar", "Mié", "Jue", "Vie", "Sáb" }, headings);
    }
}
