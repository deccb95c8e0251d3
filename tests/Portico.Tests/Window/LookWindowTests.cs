using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The real window used with the keyboard alone, opened at a large scale, and holding long texts.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookWindowTests
{
    [Fact]
    public void Tab_reaches_the_privacy_toggle_Space_ticks_it_and_Enter_accepts_the_terms()
    {
        using var app = WindowApp.Start();
        app.WaitForTree(t => t.Has("AcceptToggle"), "the privacy terms");

        app.Key("Tab");
        var focused = app.WaitForTree(t => t.Get("AcceptToggle").Focused, "the toggle reached with Tab");
        Assert.True(focused.Get("AcceptButton").Disabled);

        app.Key("space");
        app.WaitForTree(t => t.Get("AcceptToggle").Text == "on" && !t.Get("AcceptButton").Disabled, "the toggle ticked with Space");

        app.Key("Return");
        var login = app.WaitForTree(t => t.Has("LoginPanel"), "the terms accepted with Enter");
        Assert.False(login.Has("Privacy"));

        // Tab walks the sign-in form in reading order, and Shift+Tab walks back.
        app.Key("Tab");
        app.WaitForTree(t => t.Get("LoginInput").Focused, "the e-mail field first");
        app.Key("Tab");
        app.WaitForTree(t => t.Get("PasswordInput").Focused, "then the password");
        app.Key("Tab");
        app.WaitForTree(t => t.Get("LoginButton").Focused, "then the sign-in button");
        app.Key("shift+Tab");
        app.WaitForTree(t => t.Get("PasswordInput").Focused, "and back to the password");
    }

    [Fact]
    public void At_twice_the_scale_the_window_fits_a_1024_pixel_high_screen_and_its_accept_button_is_on_it()
    {
        using var app = WindowApp.Start(null, null, "--scale", "2");
        var tree = app.WaitForTree(t => t.Has("AcceptButton"), "the privacy terms");
        var (x, y, width, height) = app.Geometry();
        var (screenWidth, screenHeight) = app.ScreenSize();
        // The tests' display is 1280x1024 (see .ci/test); the whole window lies on it.
        Assert.InRange(y, 0, screenHeight);
        Assert.InRange(y + height, 1, screenHeight);
        Assert.InRange(x + width, 1, screenWidth);
        // Larger than at scale 1, so the scale was taken, yet whole: the button lies inside the window.
        Assert.True(height > 860, $"the window is {width}x{height}");
        var button = app.View.ToWindow(tree.Get("AcceptButton").Bounds);
        Assert.True(button.Bottom <= height && button.Right <= width && button.X >= 0, $"the accept button at {button} in {width}x{height}");
    }

    [Fact]
    public void A_sixty_character_visitor_name_stays_inside_the_pass_card()
    {
        using var app = WindowApp.Start(store => store.SetInt(PrefKeys.Privacy, 1));
        app.SignInAsResident();
        app.Tap("AgregarVisitaButton");
        app.Tap("NombresInput");
        app.WaitForTree(t => t.Get("NombresInput").Focused, "the name field focused");
        var name = "Maximiliano Alejandro de la Santísima Trinidad Valenzuela Ru";
        Assert.Equal(60, name.Length);
        app.Type(name, delayMs: 5);
        app.WaitForTree(t => t.Get("NombresInput").Text == name, "the name typed");
        app.Key("Return");
        var tree = app.WaitForTree(t => t.Has("PassCard") && t.Get("Vnombre").Text == name, "the pass");

        var card = tree.Get("PassCard").Bounds;
        var label = tree.Get("Vnombre").Bounds;
        Assert.True(card.Contains(label.X, label.Y) && card.Contains(label.Right - 0.01f, label.Bottom - 0.01f),
            $"the name's box {label} lies inside the card {card}");
        // What is drawn stays there too: beside the card, on the name's lines, only the panel's ground shows.
        var shot = app.WaitUntil(s => s.ColoursIn(label) > 8, "the name drawn");
        var beside = new Portico.Platform.Ui.Rect(card.Right + 2, label.Y, Math.Max(0, 420 - card.Right - 2), label.Height);
        var ground = shot.At(card.Right + 4, label.Y - 6);
        Assert.All(shot.PixelsIn(beside), p => Assert.True(Math.Abs(p.R - ground.R) + Math.Abs(p.G - ground.G) + Math.Abs(p.B - ground.B) <= 12,
            $"{p} beside the card is not the ground {ground}"));
    }
}
