/*
 * Checks how a screen tree treats hidden, copied, destroyed and still loading objects. Each test
 * builds its own Screen through NewScreen, changes the tree, then compares what look-ups and
 * components report. Work that the screen puts off, such as Start on a copy or the removal of a
 * destroyed object, runs only when the test calls Tick, so assertions before and after that call
 * see different states.
 */
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Platform;

public class ScreenTreeTests
{
    private sealed class NullLog : IDebugLog
    {
        public List<string> Lines { get; } = new();
        public void Write(LogLevel level, string message) => Lines.Add(message);
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Both references are aimed at objects inside the template, so a copy that kept them
        /// unchanged would still act on the template.
        /// </summary>
        public Label? label;
        public UiObject? part;
        public int starts;
        public int clicks;
        protected internal override void Start() => starts++;
        public void Click() => clicks++;
    }

    private static Screen NewScreen(out FrameLoop frames)
    {
        // The clock stands still at a fixed moment and frames advance only through Tick, so no
        // result depends on real time.
        frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new NullLog());
        return new Screen(frames);
    }

    [Fact]
    public void Look_ups_see_shown_objects_only()
    {
        var screen = NewScreen(out _);
        var panel = screen.Root.AddChild("Panel");
        var inner = panel.AddChild("Inner");
        inner.Tag = "T";

        Assert.Same(inner, screen.Find("Inner"));
        // Only the parent is switched off. The child keeps its own ActiveSelf flag, yet it drops
        // out of look-ups by name and by tag because ActiveInHierarchy also depends on its
        // ancestors.
        panel.SetActive(false);
        Assert.Null(screen.Find("Inner"));
        Assert.Null(screen.FindWithTag("T"));
        Assert.Empty(screen.FindAllWithTag("T"));
        Assert.False(inner.ActiveInHierarchy);
        Assert.True(inner.ActiveSelf);
    }

    [Fact]
    public void A_template_copy_is_the_last_child_and_its_parts_point_to_the_copy()
    {
        var screen = NewScreen(out var frames);
        var list = screen.Root.AddChild("List");
        list.AddChild("First");
        var template = screen.CreateDetached("Row");
        var text = template.AddChild("Text").AddComponent(new Label { Text = "template" });
        var press = template.AddChild("Press");
        var button = press.AddComponent(new Button());
        var counter = template.AddComponent(new Counter { label = text, part = press });
        button.Clicked += counter.Click;                 // a method group
        // The copy's button must run this against the copied Counter: pressing it turns the copy's
        // label to "pressed" while the template's label stays "template".
        button.Clicked += () => counter.label!.Text = "pressed"; // a lambda that captured template parts
        Assert.Null(screen.Find("Row"));

        var copy = screen.Instantiate(template, list);
        copy.Name = "Row1";
        frames.Tick();

        Assert.Same(copy, list.Children[^1]);
        var copied = copy.GetComponent<Counter>()!;
        Assert.NotSame(counter, copied);
        Assert.Same(copy.FindDescendant("Text")!.GetComponent<Label>(), copied.label);
        Assert.Same(copy.FindDescendant("Press"), copied.part);

        copy.FindDescendant("Press")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, copied.clicks);
        Assert.Equal(0, counter.clicks);
        Assert.Equal("pressed", copied.label!.Text);
        Assert.Equal("template", text.Text);
        Assert.Equal(1, copied.starts);
        Assert.Equal(0, counter.starts);
    }

    [Fact]
    public void A_copy_starts_once_on_the_frame_after_it_was_made()
    {
        var screen = NewScreen(out var frames);
        var template = screen.CreateDetached("T");
        template.AddComponent(new Counter());
        var copy = screen.Instantiate(template, screen.Root).GetComponent<Counter>()!;

        Assert.Equal(0, copy.starts);
        // One tick brings starts from 0 to 1; the second proves that Start is not repeated on
        // later frames.
        frames.Tick();
        frames.Tick();
        Assert.Equal(1, copy.starts);
    }

    [Fact]
    public void Destroy_hides_at_once_and_removes_at_the_end_of_the_frame()
    {
        var screen = NewScreen(out var frames);
        var card = screen.Root.AddChild("Card");
        card.Tag = "NotiTag";
        screen.Destroy(card);

        Assert.Null(screen.FindWithTag("NotiTag"));
        // The object is still a child until the tick, so code that walks Children within the same
        // frame can meet objects that look-ups no longer return.
        Assert.Contains(card, screen.Root.Children);
        frames.Tick();
        Assert.DoesNotContain(card, screen.Root.Children);
    }

    [Fact]
    public void Components_built_while_loading_wake_after_the_whole_tree_exists()
    {
        var screen = NewScreen(out var frames);
        var seen = new List<string>();
        using (screen.BeginLoad())
        {
            var a = screen.Root.AddChild("A");
            // Awake is held back until the using block ends, when B has been added. Run at once by
            // AddComponent, it would record False.
            a.AddComponent(new Probe(() => seen.Add("awake sees B: " + (screen.Find("B") != null))));
            screen.Root.AddChild("B");
        }
        Assert.Equal(new[] { "awake sees B: True" }, seen);
    }

    private sealed class Probe(Action onAwake) : Component
    {
        protected internal override void Awake() => onAwake();
    }
}
