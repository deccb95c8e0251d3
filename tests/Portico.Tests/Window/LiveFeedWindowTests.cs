using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The real program draws the feed's marks: the demo's newest event is an entry, the next one an exit.</summary>
[Collection(WindowCollection.Name)]
public class LiveFeedWindowTests
{
    private const string EntryGreen = "2E7D32";
    private const string ExitAmber = "E8A33D";

    [Fact]
    public void The_feed_in_the_window_shows_the_entry_and_exit_marks()
    {
        var live = WindowApp.LayoutRect("VerTiempoRealButton", prepare: h => h.Invoke(h.Sm.CallHome));
        var marks = MarkRects();

        using var app = WindowApp.Start(s => s.SetInt(PrefKeys.Privacy, 1));
        app.SignInAsResident();

        app.Click(live);
        // On the disc, above the arrow.
        var shot = app.WaitUntil(s => s.Shows(marks[0].X + marks[0].Width / 2, marks[0].Y + marks[0].Height * 0.2f, EntryGreen),
            "the entry mark on the first feed row");
        Assert.True(shot.Shows(marks[1].X + marks[1].Width / 2, marks[1].Y + marks[1].Height * 0.2f, ExitAmber),
            "the exit mark on the second feed row");
        // The arrow itself is white on both.
        Assert.True(shot.Shows(marks[0].X + marks[0].Width / 2, marks[0].Y + marks[0].Height / 2, "FFFFFF", 30));
    }

    /// <summary>Where the marks of the first two feed rows land, from the same layout without a window.</summary>
    private static Rect[] MarkRects()
    {
        using var headless = AppHarness.Start(new HarnessOptions { DemoNote = "Modo demostración" });
        var rows = new List<UiObject>();
        headless.Invoke(() =>
        {
            headless.Sm.CallHome();
            headless.Sm.Panels.RealPanel!.SetActive(true);
            headless.Sm.Panels.HomePanel!.SetActive(false);
            var content = headless.Get("RealPanelContent");
            rows.Add(headless.Screen.Instantiate(headless.Sm.Live.Handles.RealTemplate!, content));
            rows.Add(headless.Screen.Instantiate(headless.Sm.Live.Handles.RealTemplate!, content));
        });
        var engine = new LayoutEngine(headless.Screen);
        engine.Update();
        return rows.Select(r => engine.BoundsOf(r.FindDescendant("E")!)!.Value).ToArray();
    }
}
