using Portico.DemoService;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>What a person does in the real window, step by step, finding each control in the program's screen tree.</summary>
internal static class WindowSteps
{
    /// <summary>Clicks a control once it is shown and usable, and returns the tree it was found in.</summary>
    public static ScreenTree Tap(this WindowApp app, string name)
    {
        var tree = app.WaitForTree(t => t.Has(name) && !t.Get(name).Disabled, $"\"{name}\" shown and usable");
        app.Click(tree.Get(name));
        return tree;
    }

    /// <summary>Accepts the terms of a fresh install.</summary>
    public static void AcceptTerms(this WindowApp app)
    {
        app.Tap("AcceptToggle");
        app.WaitForTree(t => t.Get("AcceptToggle").Text == "on", "the terms accepted");
        app.Tap("AcceptButton");
    }

    /// <summary>Signs in with the demo resident by clicking and typing, and waits for the home panel.</summary>
    public static ScreenTree SignInAsResident(this WindowApp app, bool answerWaiting = true)
    {
        var home = app.SignIn(DemoAccounts.Resident.Email);
        return answerWaiting ? app.AnswerWaitingRequest() : home;
    }

    /// <summary>Signs in with a demo account by clicking and typing (over what the form holds), and waits for the home panel.</summary>
    public static ScreenTree SignIn(this WindowApp app, string email)
    {
        app.Tap("LoginInput");
        app.WaitForTree(t => t.Get("LoginInput").Focused, "the e-mail field focused");
        // The form keeps the last address after a sign-out; it is typed over.
        if (app.Tree().Get("LoginInput").Text.Length > 0) app.Key("ctrl+a");
        app.Type(email);
        app.WaitForTree(t => t.Get("LoginInput").Text == email, "the e-mail typed");
        app.Tap("PasswordInput");
        app.WaitForTree(t => t.Get("PasswordInput").Focused, "the password field focused");
        app.Type(DemoServerOptions.DefaultDemoPassword);
        var typed = app.WaitForTree(t => t.Get("PasswordInput").Text.Length == DemoServerOptions.DefaultDemoPassword.Length,
            "the password typed");
        // The dump shows what the screen shows: bullets, never the password.
        Assert.Equal(new string('•', DemoServerOptions.DefaultDemoPassword.Length), typed.Get("PasswordInput").Text);
        app.Tap("LoginButton");
        return app.WaitForTree(t => t.Has("HomePanel"), "the home panel");
    }

    /// <summary>"Salir" and its confirmation, up to the sign-in form.</summary>
    public static ScreenTree SignOut(this WindowApp app)
    {
        app.Tap("SalirButton");
        app.Tap("ConfirmarSalirButton");
        return app.WaitForTree(t => t.Has("LoginPanel"), "the sign-in form");
    }

    /// <summary>
    /// The demo resident has a request waiting; its card comes right after the sign-in and lies over home, so it is
    /// answered, and its notice waited out, before the test goes on.
    /// </summary>
    public static ScreenTree AnswerWaitingRequest(this WindowApp app)
    {
        app.Tap("Rechazar");
        return app.WaitForTree(t => t.Has("HomePanel") && !t.Has("Rechazar") && !t.Has("NoticeBanner"),
            "the waiting request answered");
    }

    /// <summary>Whether a colour lies between two others, as antialiased text on a ground does.</summary>
    public static bool IsBlend((byte R, byte G, byte B) c, Colour a, Colour b, float tolerance = 10)
    {
        float ar = a.R * 255, ag = a.G * 255, ab = a.B * 255;
        float dr = b.R * 255 - ar, dg = b.G * 255 - ag, db = b.B * 255 - ab;
        var t = Math.Clamp(((c.R - ar) * dr + (c.G - ag) * dg + (c.B - ab) * db) / (dr * dr + dg * dg + db * db), 0, 1);
        var er = c.R - (ar + t * dr);
        var eg = c.G - (ag + t * dg);
        var eb = c.B - (ab + t * db);
        return MathF.Sqrt(er * er + eg * eg + eb * eb) <= tolerance;
    }

    public static bool Near((byte R, byte G, byte B) c, Colour target, int tolerance = 6) =>
        Math.Abs(c.R - target.R * 255) <= tolerance && Math.Abs(c.G - target.G * 255) <= tolerance
        && Math.Abs(c.B - target.B * 255) <= tolerance;
}
