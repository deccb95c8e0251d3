using Portico.Platform.Ui;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>Signing in through the real window, and coming back to it.</summary>
[Collection(WindowCollection.Name)]
public sealed class SignInWindowTests
{
    [Fact]
    public void The_privacy_terms_scroll_to_their_last_line_and_no_further()
    {
        using var app = WindowApp.Start();
        var tree = app.WaitForTree(t => t.Has("TermsScroll"), "the privacy terms");
        var view = tree.Get("TermsScroll").Bounds;
        app.Key("ctrl+End");

        // The view's last lines hold text, not blank card, once the terms are scrolled to their end; the text's
        // own rect is as tall as its lines.
        var bottom = new Rect(view.X, view.Bottom - 44, view.Width, 32);
        app.WaitUntil(shot => shot.ColoursIn(bottom) > 4, "the last lines of the terms at the bottom of the card");
        var text = app.WaitForTree(t => t.Has("TermsText"), "the terms").Get("TermsText").Bounds;
        Assert.InRange(view.Bottom - text.Bottom, 0, 24);
    }

    [Fact]
    public void The_resident_signs_in_sees_her_name_in_the_header_and_a_second_start_opens_home_at_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = WindowApp.Start(folder: folder))
            {
                app.AcceptTerms();
                app.SignInAsResident();
                // The header says "Cargando Usuario..." until the profile comes: "Ana María" "Soto Díaz", the first word of each.
                var home = app.WaitForTree(t => t.Get("NombreText").Text == "Ana Soto", "the resident's short name in the header");
                var name = home.Get("NombreText");
                Assert.False(home.Has("LoginPanel"));
                var shot = app.WaitUntil(s => s.ColoursIn(name.Bounds) > 8, "the name drawn in the header");
                var pixels = shot.PixelsIn(name.Bounds).ToList();
                Assert.Contains(pixels, p => WindowSteps.Near(p, Palette.Primary));
                Assert.Contains(pixels, p => WindowSteps.Near(p, Palette.OnPrimary));
                Assert.All(pixels, p => Assert.True(WindowSteps.IsBlend(p, Palette.Primary, Palette.OnPrimary), $"{p} is not white on blue"));

                app.Close();
                Assert.Equal(0, app.WaitForExit(WindowApp.Patience));
            }

            using (var again = WindowApp.Start(folder: folder))
            {
                // The first frame drawn is home: the header's blue over the home panel's light ground, and the bottom bar.
                var first = again.FirstShot;
                Assert.True(first.Shows(8, 8, "1F4E79") && first.Shows(8, 120, "F3F5F9") && first.Shows(8, 850, "FFFFFF"),
                    $"the first frame shows home: {first.At(8, 8)} {first.At(8, 120)} {first.At(8, 850)}");
                var tree = again.Tree();
                Assert.True(tree.Has("HomePanel"), tree.Text);
                Assert.False(tree.Has("LoginPanel"), tree.Text);
                Assert.False(tree.Has("Privacy"), tree.Text);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
