/*
 * Checks that a component whose Awake or Start throws is logged without stopping its neighbours,
 * and that copying a template redirects what its click handlers captured. The tests build a screen
 * on a hand-ticked frame loop and look at the components, and in the fault tests the log, after
 * ticking. Probe carries the callbacks that throw or record.
 */
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Platform;

public class ComponentFaultAndCopyTests
{
    private sealed class Probe(Action? onAwake = null, Action? onStart = null) : Component
    {
        public int starts;
        protected internal override void Awake() => onAwake?.Invoke();
        protected internal override void Start()
        {
            // Counted before the callback runs, so a Start that throws still leaves its mark.
            starts++;
            onStart?.Invoke();
        }
    }

    private static Screen NewScreen(out FrameLoop frames, out MemoryDebugLog log)
    {
        log = new MemoryDebugLog();
        frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), log);
        return new Screen(frames);
    }

    [Fact]
    public void A_start_that_throws_does_not_keep_the_rest_from_starting()
    {
        var screen = NewScreen(out var frames, out var log);
        var first = screen.Root.AddChild("First").AddComponent(new Probe(onStart: () => throw new InvalidOperationException("boom")));
        var second = screen.Root.AddChild("Second").AddComponent(new Probe());

        // The second tick shows that a start is not repeated, not even the one that threw: both
        // counts must stay at 1.
        frames.Tick();
        frames.Tick();

        Assert.Equal(1, first.starts);
        Assert.Equal(1, second.starts);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("First") && l.Contains("boom"));
    }

    [Fact]
    public void An_awake_that_throws_while_loading_does_not_keep_the_rest_from_waking()
    {
        var screen = NewScreen(out var frames, out var log);
        var woke = new List<string>();
        // A is added before B and throws, yet B must have woken once the load scope has closed and
        // a tick has run.
        using (screen.BeginLoad())
        {
            screen.Root.AddChild("A").AddComponent(new Probe(onAwake: () => throw new InvalidOperationException("bad")));
            screen.Root.AddChild("B").AddComponent(new Probe(onAwake: () => woke.Add("B")));
        }
        frames.Tick();

        Assert.Equal(["B"], woke);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("bad"));
    }

    [Fact]
    public void A_lambda_in_a_nested_scope_of_the_template_is_pointed_at_the_copy()
    {
        var screen = NewScreen(out var frames, out _);
        var template = screen.CreateDetached("Row");
        var label = template.AddChild("Text").AddComponent(new Label { Text = "template" });
        var button = template.AddChild("Press").AddComponent(new Button());
        foreach (var word in new[] { "pressed" })
        {
            // Captures `word` from this scope and `label` from the outer one: two closures, one inside the other.
            button.Clicked += () => label.Text = word;
        }

        // The copied handler reaches its label through two closures. If either level still led to
        // the template, the press would change the template's label and leave the copy saying
        // "template"; the two assertions below tell these outcomes apart.
        var copy = screen.Instantiate(template, screen.Root);
        frames.Tick();
        copy.FindDescendant("Press")!.GetComponent<Button>()!.Press();

        Assert.Equal("pressed", copy.FindDescendant("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("template", label.Text);
    }
}
