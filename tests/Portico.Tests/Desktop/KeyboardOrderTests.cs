using Portico.App.Records;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>Keys and clicks of one poll reach the screen in the order they happened.</summary>
public class KeyboardOrderTests
{
    /// <summary>
    /// Each poll is written as what the X connection heard ("ab" typed, "|" a button press or release) and
    /// whether the window reported a button change in that poll ("*"); the result is what the poll applies
    /// before and after its click.
    /// </summary>
    [Theory]
    [InlineData("ab|*", "ab,")]                       // typed, then clicked: the text belongs to the old field
    [InlineData("|ab*", ",ab")]                       // clicked, then typed
    [InlineData("ab|cd", "ab", "*", ",cd")]           // the click reaches the window a poll later; what follows it waits
    [InlineData("ab|cd", "ab", "", "cd")]             // a click the window never reports (another window's) holds keys one poll only
    [InlineData("ab*", "ab,")]                        // a click the window reported before it was heard here came last
    [InlineData("a|b|c*", "a,bc")]                    // press and release in one poll: one click, placed at the press
    public void Keys_are_placed_around_the_click_they_were_typed_before_or_after(params string[] script)
    {
        var order = new KeyboardOrder();
        var results = new List<string>();
        for (var i = 0; i < script.Length; i += 2)
        {
            var heard = script[i];
            var reported = heard.EndsWith('*');
            foreach (var c in heard.TrimEnd('*'))
            {
                if (c == '|') order.AddButton();
                else order.Add(KeyInput.Typed(c.ToString()));
            }
            var frame = new InputFrame { LeftPressed = reported, LeftDown = reported };
            order.TakeInto(frame);
            var text = string.Concat(frame.Ordered.Select(k => k.Text));
            results.Add(reported ? text[..frame.BeforePointer] + "," + text[frame.BeforePointer..] : text);
            if (i + 1 < script.Length) Assert.Equal(script[i + 1], results[^1]);
        }
        Assert.Equal(0, order.Count);
    }

    [Fact]
    public void Text_typed_before_a_click_on_another_field_stays_in_the_field_it_was_typed_in()
    {
        using var app = AppHarness.Start(seed: store => store.SetInt(PrefKeys.Privacy, 1));
        var layout = new LayoutEngine(app.Screen);
        var router = new InputRouter(app.Screen, layout, new UiState(), new FixedWidthMeasure(), app.Frames, app.Log,
            () => null, _ => { });
        var view = ViewTransform.Fit(Screen.ReferenceWidth, Screen.ReferenceHeight);
        layout.Update();
        (float, float) Centre(string name)
        {
            var b = layout.BoundsOf(app.Get(name))!.Value;
            return (b.X + b.Width / 2, b.Y + b.Height / 2);
        }

        var (lx, ly) = Centre("LoginInput");
        router.Process(new InputFrame { PointerX = lx, PointerY = ly, LeftPressed = true, LeftDown = true }, view);
        router.Process(new InputFrame { PointerX = lx, PointerY = ly, LeftReleased = true }, view);

        // One poll: "ana", Backspace, "o" typed, then a quick click on the password field, then "x".
        var (px, py) = Centre("PasswordInput");
        var poll = new InputFrame { PointerX = px, PointerY = py, LeftPressed = true, LeftReleased = true, BeforePointer = 3 };
        poll.Ordered.AddRange([KeyInput.Typed("ana"), KeyInput.Edit(EditKey.Backspace), KeyInput.Typed("o"), KeyInput.Typed("x")]);
        router.Process(poll, view);
        app.Tick();

        Assert.Equal("ano", app.Text("LoginInput"));
        Assert.Equal("x", app.Get("PasswordInput").GetComponent<InputField>()!.Text);
        Assert.Same(app.Get("PasswordInput"), app.Screen.Focused);
    }
}
