using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Platform;

public class VirtualListTests
{
    // A 200-high view over rows 50 high with 10 between them and 10 of padding: row k spans 10 + 60k to 60 + 60k.
    private static (Screen Screen, ScrollView View, VirtualList List, List<int> Bound) Fixture(int count, float rowHeight = 50)
    {
        var screen = new Screen(new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog()));
        var area = screen.Root.AddChild("Area");
        area.Rect = new Rect(0, 100, 420, 200);
        area.ClipChildren = true;
        var content = area.AddChild("Content");
        content.Rect = new Rect(0, 0, 420, 200);
        content.Layout = new VerticalStack(Spacing: 10, Padding: 10);
        var view = area.AddComponent(new ScrollView { Content = content });

        var template = screen.CreateDetached("Row");
        template.Tag = "RowTag";
        template.Rect = new Rect(0, 0, 400, rowHeight);
        template.AddChild("Text").AddComponent(new Label { Text = "plantilla" });

        var bound = new List<int>();
        var list = content.AddComponent(new VirtualList { Template = template });
        list.SetItems(count, (row, i) =>
        {
            bound.Add(i);
            row.FindDescendant("Text")!.GetComponent<Label>()!.Text = "fila " + i;
        });
        return (screen, view, list, bound);
    }

    private static List<string> ShownTexts(Screen screen) =>
        screen.FindAllWithTag("RowTag").Select(r => r.FindDescendant("Text")!.GetComponent<Label>()!.Text).ToList();

    [Fact]
    public void Only_the_rows_in_view_and_a_margin_exist_in_list_order_and_are_found_by_tag()
    {
        var (screen, _, list, _) = Fixture(10_000);

        // The view (0 to 200) shows rows 0 to 3; half a view more below (to 300) adds row 4.
        Assert.Equal(["fila 0", "fila 1", "fila 2", "fila 3", "fila 4"], ShownTexts(screen));
        Assert.Equal(10_000, list.Count);
        Assert.Equal(10 + 10_000 * 50 + 9_999 * 10 + 10, list.ContentHeight);

        var engine = new LayoutEngine(screen);
        engine.Update();
        Assert.Equal(new Rect(10, 110, 400, 50), engine.BoundsOf(list.RowAt(0)!));
        Assert.Equal(10 + 10_000 * 60 - 200, engine.MaxOffset(list.View!));
    }

    [Fact]
    public void Scrolling_recycles_the_rows_that_left_and_fills_them_for_the_rows_that_came()
    {
        var (screen, view, list, bound) = Fixture(10_000);
        var made = list.RowsMade;
        bound.Clear();

        view.Offset = 600; // rows 10 to 13 in view (600 to 800), 8 to 14 with half a view each side (500 to 900)
        Assert.Equal(Enumerable.Range(8, 7).Select(i => "fila " + i), ShownTexts(screen));
        Assert.Equal(Enumerable.Range(8, 7), bound.Order());
        // The five rows that left the window were used again; only the two more that this window holds were made.
        Assert.Equal(5, made);
        Assert.Equal(7, list.RowsMade);

        var engine = new LayoutEngine(screen);
        engine.Update();
        Assert.Equal(100 + 10 + 10 * 60 - 600, engine.BoundsOf(list.RowAt(10)!)!.Value.Y);
        // Rows of the margin exist but, clipped away, are not laid out; rows scrolled further are not rows at all.
        Assert.Equal([10, 11, 12, 13], engine.Items.Where(i => i.Object.Tag == "RowTag").Select(i => list.IndexOf(i.Object)));
        Assert.Null(list.RowAt(0));
    }

    [Fact]
    public void Scrolling_to_the_last_row_reaches_it_and_the_offset_stops_at_the_end()
    {
        var (screen, view, list, _) = Fixture(10_000);

        var last = list.ScrollTo(9_999);
        Assert.NotNull(last);
        Assert.Equal("fila 9999", last!.FindDescendant("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(10 + 10_000 * 60 - 200, view.Offset);
        Assert.Equal("fila 9999", ShownTexts(screen)[^1]);
        Assert.Equal(9_999, list.IndexOf(last));

        // Asking past the end is pulled back by the layout, and the rows stay those of the end.
        view.Offset = 10_000_000;
        new LayoutEngine(screen).Update();
        Assert.Equal(10 + 10_000 * 60 - 200, view.Offset);
        Assert.Equal("fila 9999", ShownTexts(screen)[^1]);
    }

    [Fact]
    public void At_a_million_rows_the_last_ones_keep_their_spacing_and_are_shown_whole()
    {
        // Rows 61 apart: far down, a row's place is no longer a whole number in a float.
        var (screen, _, list, _) = Fixture(1_000_000, rowHeight: 51);
        list.ScrollTo(999_999);
        var engine = new LayoutEngine(screen);
        engine.Update();

        var rows = engine.Items.Where(i => i.Object.Tag == "RowTag").ToList();
        Assert.Equal(999_999, list.IndexOf(rows[^1].Object));
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.Equal(61, pair.Second.Bounds.Y - pair.First.Bounds.Y));
        Assert.InRange(rows[^1].Bounds.Bottom, 286, 300);
    }

    [Fact]
    public void Clearing_destroys_every_row_and_new_items_start_afresh()
    {
        var (screen, view, list, _) = Fixture(100);
        view.Offset = 1_000;
        list.Clear();
        Assert.Empty(screen.FindAllWithTag("RowTag"));
        Assert.Equal(0, list.Count);

        view.Offset = 0;
        list.SetItems(2, (row, i) => row.FindDescendant("Text")!.GetComponent<Label>()!.Text = "nueva " + i);
        Assert.Equal(["nueva 0", "nueva 1"], ShownTexts(screen));
    }

    [Fact]
    public void A_row_that_fails_to_fill_is_logged_and_the_others_are_filled()
    {
        var (screen, _, list, _) = Fixture(0);
        list.SetItems(3, (row, i) =>
        {
            if (i == 1) throw new FormatException("bad record");
            row.FindDescendant("Text")!.GetComponent<Label>()!.Text = "fila " + i;
        });
        Assert.Equal(["fila 0", "plantilla", "fila 2"], ShownTexts(screen));
        Assert.Contains(((MemoryDebugLog)screen.Frames.Log).Lines, l => l.Contains("bad record"));
    }
}
