using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Platform;

public class TemplateCopyTests
{
    private sealed class Row : Component
    {
        public Label? Title;
        public Label? Unmapped;
        public int Presses;
        public void Press() => Presses++;

        // Says which of its references point into the template; anything it does not name is left alone.
        protected internal override void CopyFrom(Component source, TemplateMap map) => Title = map.Map(Title);
    }

    private sealed class Plain : Component
    {
        public Label? Title;
    }

    [Fact]
    public void A_component_maps_its_own_references_and_bound_buttons_call_the_copy()
    {
        var screen = new Screen(new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog()));
        var template = screen.CreateDetached("T");
        var title = template.AddChild("Title").AddComponent(new Label { Text = "plantilla" });
        var other = template.AddChild("Other").AddComponent(new Label());
        var row = template.AddComponent(new Row { Title = title, Unmapped = other });
        template.AddChild("Go").AddComponent(new Button()).Bind(row, static r => r.Press());
        var plain = template.AddComponent(new Plain { Title = title });

        var copy = screen.Instantiate(template, screen.Root);
        var copied = copy.GetComponent<Row>()!;

        Assert.Same(copy.FindDescendant("Title")!.GetComponent<Label>(), copied.Title);
        // The copy did not look at its fields: the one its CopyFrom leaves out still points at the template.
        Assert.Same(other, copied.Unmapped);
        // A component without its own CopyFrom is still copied correctly, the slow way.
        Assert.Same(copy.FindDescendant("Title")!.GetComponent<Label>(), copy.GetComponent<Plain>()!.Title);
        Assert.NotSame(plain, copy.GetComponent<Plain>());
        Assert.Equal(1, screen.SlowCopyParts); // Plain alone: Row and the widgets say what to map

        Assert.True(copy.FindDescendant("Go")!.GetComponent<Button>()!.Press());
        Assert.Equal(1, copied.Presses);
        Assert.Equal(0, row.Presses);
    }
}
