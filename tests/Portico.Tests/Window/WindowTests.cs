using Portico.App.Records;
using Portico.Platform.Ui;

namespace Portico.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>The real executable in a real window: what it shows, how it answers clicks and keys, what idling costs.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private const string Background = "F3F5F9";
    private const string Primary = "1F4E79";
    private const string White = "FFFFFF";
    private const string DemoNote = "FFF4E0";

    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void A_fresh_install_shows_the_terms_and_accepting_them_opens_sign_in()
    {
        using var app = WindowApp.Start();
        var toggle = WindowApp.LayoutRect("AcceptToggle");
        var accept = WindowApp.LayoutRect("AcceptButton");
        var title = WindowApp.LayoutRect("Title");
        var card = WindowApp.LayoutRect("TermsCard");

        var terms = app.WaitUntil(s => s.Shows(8, 8, Background) && s.Shows(card.X + 6, card.Y + 200, White),
            "the terms panel");
        Assert.True(terms.ColoursIn(title) > 8, "the title's text is drawn");
        Assert.True(terms.ColoursIn(new Rect(card.X + 12, card.Y + 12, card.Width - 24, 120)) > 8, "the terms' text is drawn");
        // Until the terms are accepted the button is drawn faded.
        Assert.False(terms.Shows(accept.X + 8, accept.Y + accept.Height / 2, Primary));

        app.Click(toggle);
        app.WaitUntil(s => s.Shows(accept.X + 8, accept.Y + accept.Height / 2, Primary), "the accept button enabled");
        app.Click(accept);

        // Sign-in: the brand band at the top, and the demo service's note since no service is configured.
        var note = WindowApp.LayoutRect("DemoNote", TermsAccepted);
        var signIn = app.WaitUntil(s => s.Shows(8, 8, Primary) && s.Shows(note.X + 12, note.Y + note.Height - 12, DemoNote),
            "the sign-in panel with the demo note");
        Assert.True(signIn.ColoursIn(WindowApp.LayoutRect("AppName", TermsAccepted)) > 8, "the brand name is drawn");
    }

    [Fact]
    public void Typing_tab_and_enter_sign_in_to_the_demo_service()
    {
        using var app = WindowApp.Start(TermsAccepted);
        var email = WindowApp.LayoutRect("LoginInput", TermsAccepted);
        app.WaitUntil(s => s.Shows(8, 8, Primary), "the sign-in panel");

        app.Click(email);
        app.Type("residente@demo.portico.cl");
        app.Key("Tab");
        app.Type("portico2026");
        app.Key("Return");

        // Home: the header across the top and the bottom bar's white at the foot.
        var home = app.WaitUntil(s => s.Shows(8, 8, Primary) && s.Shows(8, 850, White) && s.Shows(8, 120, Background),
            "the home panel after signing in");
        Assert.True(home.ColoursIn(new Rect(20, 32, 380, 30)) > 8, "the user's name is in the header");
    }

    [Fact]
    public void An_idle_window_uses_under_two_percent_of_a_core()
    {
        using var app = WindowApp.Start();
        app.WaitUntil(s => s.Shows(8, 8, Background), "the terms panel");
        Thread.Sleep(2000); // start-up work (demo service, first requests, JIT) settles

        var before = app.CpuTime();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(5000);
        var used = app.CpuTime() - before;
        var share = used.TotalSeconds / watch.Elapsed.TotalSeconds;
        Assert.True(share < 0.02, $"idle CPU was {share:P1} of a core ({used.TotalMilliseconds:F0} ms in {watch.Elapsed.TotalSeconds:F1} s)");
    }

    [Fact]
    public void Closing_the_window_ends_the_program_with_code_zero()
    {
        using var app = WindowApp.Start();
        app.WaitUntil(s => s.Shows(8, 8, Background), "the terms panel");

        app.Close();
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Contains("Portico closed", app.ReadLog());
    }
}
