/*
 * Builds small object trees, runs LayoutEngine.Update on them and compares absolute bounds, scroll
 * limits and hit tests with sums worked out by hand. NewScreen and Child make the trees, and
 * ScrollFixture adds a clipped, scrollable column of equal rows. Each test updates the engine
 * before asking it anything, and again after changing what is shown. The order in which siblings
 * are added matters to hit tests, where a later one lies over an earlier one.
 */
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Platform;

public class LayoutEngineTests
{
    /// <summary>
    /// The clock starts at a fixed date, so no result depends on the machine's time.
    /// </summary>
    private static Screen NewScreen() =>
        new(new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog()));

    /// <summary>
    /// The rect is relative to the parent. Without a fill no Image is added, which matters to hit
    /// tests, because a filled image can stop a tap.
    /// </summary>
    private static UiObject Child(UiObject parent, string name, Rect rect, Colour? fill = null)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        if (fill is { } c) o.AddComponent(new Image { Colour = c });
        return o;
    }

    [Fact]
    public void A_label_that_fits_its_text_takes_the_texts_height_in_a_stack_and_in_what_a_scroll_view_can_reach()
    {
        var screen = NewScreen();
        var view = Child(screen.Root, "View", new Rect(0, 0, 200, 100));
        var content = Child(view, "Content", new Rect(0, 0, 200, 100));
        content.Layout = new VerticalStack(Spacing: 5, Padding: 10);
        var scroll = view.AddComponent(new ScrollView { Content = content });
        var text = Child(content, "Text", new Rect(0, 0, 180, 1000));
        text.AddComponent(new Label { Text = "largo", Wrap = true, FitsText = true });
        var after = Child(content, "After", new Rect(0, 0, 180, 20));
        // The measurer answers 300 only for a width of 180, which is the 200 of the content less
        // 10 of padding on each side. Any other width gets -1, so measuring at the wrong width
        // would fail the test.
        var engine = new LayoutEngine(screen) { TextHeight = (_, width) => width == 180 ? 300 : -1 };

        engine.Update();

        Assert.Equal(new Rect(10, 10, 180, 300), engine.BoundsOf(text));
        // The second child starts at 10 + 300 + 5 = 315, so the measured height moves it and not
        // the 1000 of the label's rect.
        Assert.Equal(new Rect(10, 315, 180, 20), engine.BoundsOf(after));
        // Content of 345 in a view of 100 leaves 245 to scroll.
        Assert.Equal(10 + 300 + 5 + 20 + 10 - 100, engine.MaxOffset(scroll));
        // Without a way to measure text, its own height stays.
        var unmeasured = new LayoutEngine(screen);
        unmeasured.Update();
        Assert.Equal(1000, unmeasured.BoundsOf(text)!.Value.Height);
    }

    [Fact]
    public void Rects_are_relative_to_the_parent_and_a_stack_places_only_shown_children()
    {
        var screen = NewScreen();
        var panel = Child(screen.Root, "Panel", new Rect(10, 100, 300, 400));
        var list = Child(panel, "List", new Rect(20, 30, 200, 300));
        list.Layout = new VerticalStack(Spacing: 5, Padding: 10);
        // A stacked child's own x, y and width are ignored; its height is kept.
        var a = Child(list, "A", new Rect(99, 99, 50, 40));
        var hidden = Child(list, "Hidden", new Rect(0, 0, 50, 70));
        hidden.SetActive(false);
        var b = Child(list, "B", new Rect(0, 0, 50, 20));
        var inner = Child(b, "Inner", new Rect(3, 4, 5, 6));

        var engine = new LayoutEngine(screen);
        engine.Update();

        // The offsets add up: 10 + 20 = 30 across and 100 + 30 = 130 down.
        Assert.Equal(new Rect(30, 130, 200, 300), engine.BoundsOf(list));
        // Padding moves the child to 30 + 10 and 130 + 10, and takes 2×10 from the list's width of
        // 200.
        Assert.Equal(new Rect(40, 140, 180, 40), engine.BoundsOf(a));
        // 140 + 40 + 5 = 185: the hidden child takes neither its height nor a gap; counting it
        // would give 260.
        Assert.Equal(new Rect(40, 185, 180, 20), engine.BoundsOf(b));
        // B has no layout of its own, so Inner keeps its rect, counted from where the stack put B:
        // 40 + 3 and 185 + 4.
        Assert.Equal(new Rect(43, 189, 5, 6), engine.BoundsOf(inner));
        Assert.Null(engine.BoundsOf(hidden));
        Assert.DoesNotContain(engine.Items, i => ReferenceEquals(i.Object, hidden));
    }

    [Fact]
    public void A_grid_fills_its_cells_row_by_row()
    {
        var screen = NewScreen();
        var grid = Child(screen.Root, "Grid", new Rect(10, 20, 400, 400));
        grid.Layout = new GridLayout(Columns: 7, CellWidth: 48, CellHeight: 40, Spacing: 4);
        // Nine children in seven columns leave two for a second row, and their 1×1 rects show that
        // the cell size replaces a child's own.
        var cells = Enumerable.Range(1, 9).Select(i => Child(grid, "Cell" + i, new Rect(0, 0, 1, 1))).ToList();

        var engine = new LayoutEngine(screen);
        engine.Update();

        Assert.Equal(new Rect(10, 20, 48, 40), engine.BoundsOf(cells[0]));
        // The step across is 48 + 4 = 52, so the seventh cell starts at 322.
        Assert.Equal(new Rect(10 + 6 * 52, 20, 48, 40), engine.BoundsOf(cells[6]));
        // The eighth child wraps to the first column, one step of 40 + 4 further down: 20 + 44 =
        // 64.
        Assert.Equal(new Rect(10, 64, 48, 40), engine.BoundsOf(cells[7]));
        Assert.Equal(new Rect(62, 64, 48, 40), engine.BoundsOf(cells[8]));
    }

    /// <summary>
    /// Unscrolled, row k spans 110 + 60k to 160 + 60k on the screen: area top 100, padding 10, then
    /// 50 of row and 10 of gap each. The area clips its children, so rows wholly outside 100 to 300
    /// are left out.
    /// </summary>
    private static (Screen Screen, ScrollView View, List<UiObject> Rows) ScrollFixture(int rows)
    {
        var screen = NewScreen();
        var area = Child(screen.Root, "Area", new Rect(0, 100, 420, 200));
        area.ClipChildren = true;
        var content = Child(area, "Content", new Rect(0, 0, 420, 200));
        content.Layout = new VerticalStack(Spacing: 10, Padding: 10);
        var list = new List<UiObject>();
        for (var i = 0; i < rows; i++)
        {
            // The width of 0 does no harm, since the stack sets it; the height of 50 is what
            // counts.
            var row = Child(content, "Row" + i, new Rect(0, 0, 0, 50), Palette.Surface);
            row.AddComponent(new Button());
            list.Add(row);
        }
        var view = area.AddComponent(new ScrollView { Content = content });
        return (screen, view, list);
    }

    [Theory]
    // 6 rows: 10 + 6×50 + 5×10 + 10 = 370 high in a 200 view, so at most 170 of scrolling.
    [InlineData(6, 0, 0)]
    [InlineData(6, 120, 120)]
    [InlineData(6, 500, 170)]
    // Content shorter than the view cannot scroll at all.
    [InlineData(2, 80, 0)]
    public void Scroll_content_grows_to_fit_and_its_offset_stops_at_the_end(int rows, float asked, float expected)
    {
        var (screen, view, list) = ScrollFixture(rows);
        view.Offset = asked;
        var engine = new LayoutEngine(screen);
        engine.Update();

        // Update writes the limited offset back to the view, so 500 asked becomes 170.
        Assert.Equal(expected, view.Offset);
        // Padding, rows and gaps come to 10 + 60 × rows: 370 for six rows, and 130 for two, which
        // is less than the view and gives 0.
        Assert.Equal(Math.Max(0, 10 + rows * 60 - 200), engine.MaxOffset(view));
        // The first row at least partly in view; rows wholly scrolled away are not laid out at all.
        var first = (int)MathF.Floor(expected / 60);
        // At 170 the first row is floor(2.83) = 2, at 110 + 120 - 170 = 60. It ends at 110, so 10
        // of it show below the area's top of 100.
        Assert.Equal(100 + 10 + 60 * first - expected, engine.BoundsOf(list[first])!.Value.Y);
        if (first > 0) Assert.Null(engine.BoundsOf(list[first - 1]));
        var content = engine.BoundsOf(view.Content!)!.Value;
        // Content never gets shorter than its own rect: two rows need 130, but it stays 200 high.
        Assert.Equal(Math.Max(200, 10 + rows * 60), content.Height);
    }

    [Fact]
    public void A_child_scrolled_out_of_its_clipped_area_is_not_hit_and_the_one_in_view_is()
    {
        var (screen, view, rows) = ScrollFixture(6);
        view.Offset = 120; // row k now spans -10 + 60k to 40 + 60k
        var engine = new LayoutEngine(screen);
        engine.Update();

        // Row 1 ends just above the area: clipped away whole, it is left out, so nothing is there to hit.
        Assert.Null(engine.Find(rows[1]));
        // Row 1 would span 50 to 100, so this point is on it but above the area.
        Assert.Null(engine.HitTest(50, 99));
        // The clip is the whole area and not the row's own bounds.
        Assert.Equal(new Rect(0, 100, 420, 200), engine.Find(rows[2])!.Value.Clip);
        // Row 2 spans 110 to 160.
        Assert.Same(rows[2], engine.HitTest(50, 111));
        Assert.Same(view, engine.ScrollViewAt(50, 111));
        // Between rows the scroll area itself answers, so a drag there still scrolls.
        Assert.Same(view.Object, engine.HitTest(50, 165));
    }

    [Fact]
    public void A_filled_backdrop_blocks_the_controls_under_it_and_an_image_answers_for_its_control()
    {
        var screen = NewScreen();
        var under = Child(screen.Root, "Under", new Rect(0, 0, 420, 100), Palette.Surface);
        under.AddComponent(new Button());
        // A transparent overlay lets taps through; a filled one does not.
        Child(screen.Root, "Glass", new Rect(0, 0, 420, 860), Palette.Clear);
        // Half transparent is enough to block taps; only the clear fill of Glass lets them
        // through.
        var backdrop = Child(screen.Root, "Backdrop", new Rect(0, 0, 420, 860), new Colour(0, 0, 0, 0.5f));
        var close = Child(backdrop, "Close", new Rect(100, 400, 200, 50), Palette.Surface);
        close.AddComponent(new Button());
        Child(close, "Mark", new Rect(10, 10, 20, 20), Palette.Text);
        Child(close, "Caption", new Rect(0, 0, 200, 50)).AddComponent(new Label { Text = "Cerrar" });

        var engine = new LayoutEngine(screen);
        engine.Update();
        // The backdrop has no control of its own, so the tap ends there with nothing hit instead
        // of reaching the button below.
        Assert.Null(engine.HitTest(50, 50));
        Assert.Same(close, engine.HitTest(200, 425));  // through the label, which takes no taps
        // Mark covers 110 to 130 across and 410 to 430 down. It has no Button, so the hit goes to
        // the parent that has one.
        Assert.Same(close, engine.HitTest(115, 415));  // on the button's own picture

        backdrop.SetActive(false);
        engine.Update();
        // Glass still lies over this point, so the hit also shows that a clear image lets taps
        // through.
        Assert.Same(under, engine.HitTest(50, 50));
        Assert.Null(engine.HitTest(50, 500));
    }
}
