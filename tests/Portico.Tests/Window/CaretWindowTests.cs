using Portico.App.Records;
using Portico.Desktop.Input;
using Portico.Desktop.Shared;
using Portico.Platform.Ui;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>A focused field's caret in the real window: it blinks, and a blink draws no whole frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class CaretWindowTests
{
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void The_caret_blinks_on_screen_while_no_whole_frame_is_drawn_for_it()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.Tap("LoginInput");
        var field = app.WaitForTree(t => t.Get("LoginInput").Focused, "the field focused").Get("LoginInput").Bounds;
        // The program writes its screen tree after every whole frame: while only the caret blinks it is not written.
        var lastFrame = File.GetLastWriteTimeUtc(app.TreePath);

        // The empty field's caret stands at the start of its text, half way down.
        var caretX = field.X + UiState.FieldPadding;
        var caret = new Rect(caretX - 1, field.Y + field.Height / 2 - 4, 4, 8);
        bool Shown(Shot shot) => shot.PixelsIn(caret).Any(p =>
            Math.Abs(p.R - Palette.Primary.R * 255) < 30 && Math.Abs(p.G - Palette.Primary.G * 255) < 30 && Math.Abs(p.B - Palette.Primary.B * 255) < 30);

        var changes = 0;
        var last = (bool?)null;
        app.WaitUntil(shot =>
        {
            var shown = Shown(shot);
            if (last != null && shown != last) changes++;
            last = shown;
            // Shown, hidden, shown again: two blinks seen.
            return changes >= 3;
        }, "the caret to blink", TimeSpan.FromSeconds(9));

        Assert.Equal(lastFrame, File.GetLastWriteTimeUtc(app.TreePath));
        Assert.True(app.Tree().Get("LoginInput").Focused);
    }
}
