using Portico.App;
using Portico.App.Records;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Ui;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>Every click the display server delivers counts, however many fall between two polls.</summary>
public class ClickRecoveryTests
{
    /// <summary>
    /// Each poll is written as "raw:window": the raw presses ("p") and releases ("r") heard from the X server,
    /// then what raylib saw of the button in that poll ("P" pressed, "R" released, "D" held, "-" nothing).
    /// The clicks reaching the screen are raylib's releases and the clicks recovered; a last empty poll lets
    /// what was heard late come through.
    /// </summary>
    [Theory]
    [InlineData(1, "pr:-", ":-")]                                   // a tap raylib never saw
    [InlineData(1, "p:P", "r:R", ":-")]                             // a slow click, seen by both
    [InlineData(1, "pr:P", ":R", ":-")]                             // heard whole a poll before raylib saw its release
    [InlineData(1, ":P", "pr:R", ":-")]                             // raylib first, the raw events a poll later
    [InlineData(1, "pr:-", ":P", ":R", ":-")]                       // raylib a poll behind
    [InlineData(2, "prpr:-", ":-")]                                 // two clicks between the same two polls
    [InlineData(3, "prprp:P", "r:R", ":-")]                         // three, raylib seeing only the last
    [InlineData(7, "prpr:-", "prp:P", "rpr:R", "prpr:-", ":-")]     // seven quick clicks on a busy machine
    [InlineData(2, ":R", ":-", "pr:-", ":-", ":-")]                 // a release whose press was never heard is not held against a later click
    [InlineData(2, "prpr:P", ":D", ":D", ":R", ":-")]               // none recovered while raylib holds the button
    public void Every_whole_click_is_counted_once(int clicks, params string[] polls)
    {
        var recovery = new ClickRecovery();
        var counted = 0;
        var held = false;
        foreach (var poll in polls)
        {
            var (raw, seen) = (poll.Split(':')[0], poll.Split(':')[1]);
            foreach (var c in raw) recovery.Heard(c == 'p');
            if (seen == "P") held = true;
            var missed = recovery.Missed(seen == "P", seen == "R", held && seen != "R");
            if (held && seen != "R" && missed > 0) Assert.Fail($"a click recovered while the button is held, at \"{poll}\"");
            if (seen == "R") { counted++; held = false; }
            counted += missed;
        }

        Assert.Equal(clicks, counted);
    }

    [Fact]
    public void Clicks_beyond_the_polls_press_the_control_once_each()
    {
        using var app = AppHarness.Start(seed: store => store.SetInt(PrefKeys.Privacy, 1));
        app.Invoke(() => { app.Sm.CallHome(); app.Sm.AgregarVisita(); app.Sm.ChangeCalendarState(false); });
        var layout = new LayoutEngine(app.Screen);
        var router = new InputRouter(app.Screen, layout, new UiState(), new FixedWidthMeasure(), app.Frames, app.Log,
            () => null, _ => { });
        layout.Update();
        var plus = layout.BoundsOf(app.Get(ObjectNames.Pickers.HoraI + "Mas"))!.Value;
        var before = int.Parse(app.Text(ObjectNames.Pickers.HoraI), System.Globalization.CultureInfo.InvariantCulture);

        router.Process(new InputFrame
        {
            PointerX = plus.X + plus.Width / 2, PointerY = plus.Y + plus.Height / 2,
            LeftPressed = true, LeftReleased = true, ExtraClicks = 2,
        }, ViewTransform.Fit(Screen.ReferenceWidth, Screen.ReferenceHeight));
        app.Tick();

        Assert.Equal(((before + 3) % 24).ToString("00", System.Globalization.CultureInfo.InvariantCulture), app.Text(ObjectNames.Pickers.HoraI));
    }
}
