/*
 * Drives the running program through WindowApp: each test starts it, waits until certain pixels or
 * widgets appear, sends clicks and keys, then checks colours, files, CPU time or the exit code.
 * Click and sample positions come from WindowApp.LayoutRect, which is given the same preference
 * setup and navigation steps as the window under test, so the two layouts have to be kept in step.
 * Input is sent by position, so each test waits for the expected panel before clicking.
 */
using Portico.App.Records;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The real executable in a real window: what it shows, how it answers clicks and keys, what idling costs.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private const string Background = "F3F5F9";
    private const string Primary = "1F4E79";
    private const string White = "FFFFFF";
    private const string DemoNote = "FFF4E0";

    /// <summary>
    /// Goes to both Start and LayoutRect, so that the program opens at sign-in and the rectangles
    /// are worked out for that same state.
    /// </summary>
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void A_fresh_install_shows_the_terms_and_accepting_them_opens_sign_in()
    {
        using var app = WindowApp.Start();
        var toggle = WindowApp.LayoutRect("AcceptToggle");
        var accept = WindowApp.LayoutRect("AcceptButton");
        var title = WindowApp.LayoutRect("Title");
        var card = WindowApp.LayoutRect("TermsCard");

        // Needs both points at once: the panel's ground in the corner and white inside the card.
        var terms = app.WaitUntil(s => s.Shows(8, 8, Background) && s.Shows(card.X + 6, card.Y + 200, White),
            "the terms panel");
        // A flat area holds one colour, while text with smoothed edges brings many shades, so more
        // than 8 colours means something was drawn there.
        Assert.True(terms.ColoursIn(title) > 8, "the title's text is drawn");
        Assert.True(terms.ColoursIn(new Rect(card.X + 12, card.Y + 12, card.Width - 24, 120)) > 8, "the terms' text is drawn");
        // Until the terms are accepted the button is drawn faded.
        Assert.False(terms.Shows(accept.X + 8, accept.Y + accept.Height / 2, Primary));

        app.Click(toggle);
        // Sampled near the left edge, at mid height, to keep away from the label. The click on
        // accept has to wait for this colour, since the button stays faded until the toggle takes
        // effect.
        app.WaitUntil(s => s.Shows(accept.X + 8, accept.Y + accept.Height / 2, Primary), "the accept button enabled");
        app.Click(accept);

        // Sign-in: the brand band at the top, and the demo service's note since no service is configured.
        var note = WindowApp.LayoutRect("DemoNote", TermsAccepted);
        // The corner was the pale background on the terms panel, so finding the primary colour
        // there shows that the panel has changed.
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

        // The click puts the focus in the email field, Tab moves it to the password, and Return
        // submits.
        app.Click(email);
        app.Type("residente@demo.portico.cl");
        app.Key("Tab");
        app.Type("portico2026");
        app.Key("Return");

        // Home, once the demo's waiting request (whose inbox dims it) is answered: the header across the top and
        // the bottom bar's white at the foot.
        app.WaitForTree(t => t.Has("HomePanel") && t.Has("Rechazar"), "the home panel with the waiting request");
        app.AnswerWaitingRequest();
        // The corner alone proves nothing, because sign-in has the same primary colour there; the
        // points at 850 and 120 tell home apart.
        var home = app.WaitUntil(s => s.Shows(8, 8, Primary) && s.Shows(8, 850, White) && s.Shows(8, 120, Background),
            "the home panel after signing in");
        Assert.True(home.ColoursIn(new Rect(20, 32, 380, 30)) > 8, "the user's name is in the header");
    }

    [Fact]
    public void A_shared_pass_is_the_screen_as_shown_without_its_controls()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.WaitUntil(s => s.Shows(8, 8, Primary), "the sign-in panel");
        app.Click(WindowApp.LayoutRect("LoginInput", TermsAccepted));
        app.Type("residente@demo.portico.cl");
        app.Key("Tab");
        app.Type("portico2026");
        app.Key("Return");
        // The waiting request's inbox dims home until it is answered.
        app.WaitForTree(t => t.Has("HomePanel") && t.Has("Rechazar"), "the home panel with the waiting request");
        app.AnswerWaitingRequest();
        app.WaitUntil(s => s.Shows(8, 850, White) && s.Shows(8, 120, Background), "the home panel");

        // These local functions replay the navigation in the harness, so that LayoutRect measures
        // the panel the window will be showing after the matching clicks.
        static void Home(AppHarness h) => h.Invoke(h.Sm.CallHome);
        static void Form(AppHarness h) => h.Invoke(h.Sm.AgregarVisita);
        app.Click(WindowApp.LayoutRect("AgregarVisitaButton", TermsAccepted, Home));
        var name = WindowApp.LayoutRect("NombresInput", TermsAccepted, Form);
        app.WaitUntil(s => s.Shows(name.X + 4, name.Y + name.Height / 2, White), "the invitation form");
        app.Click(name);
        app.Type("Juan Pérez");
        app.Key("Return"); // the name field submits the form

        static void Pass(AppHarness h) => h.Invoke(h.Sm.OpenQRPanel);
        var share = WindowApp.LayoutRect("SharedButton", TermsAccepted, Pass);
        var qr = WindowApp.LayoutRect("QRImage", TermsAccepted, Pass);
        // Used twice below: these areas are left out of the pixel comparison, then checked to hold
        // only the panel's ground.
        var controls = new[] { share, WindowApp.LayoutRect("CerrarQR", TermsAccepted, Pass), WindowApp.LayoutRect("PaseTitulo", TermsAccepted, Pass) };
        // Two colours in the code's area are the least a drawn code can have; an empty area would
        // have one.
        var pass = app.WaitUntil(s => s.Shows(share.X + 8, share.Y + share.Height / 2, Primary) && s.ColoursIn(qr) >= 2,
            "the pass panel with its code");

        app.Click(share);
        // The name has to match the visitor typed above and today's local date.
        var file = Path.Combine(app.CacheFolder, $"Pase de Juan Pérez {DateTime.Now:yyyy-MM-dd}.png");
        // Polls every 100 ms for up to 10 seconds; if the file never appears, reading it below
        // throws and fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(file) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        var picture = ImageCodec.Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException("the shared file is not a picture");

        // Equal sizes matter beyond this check, because Shared uses window coordinates to index
        // the picture.
        Assert.Equal((pass.Width, pass.Height), (picture.Width, picture.Height));
        (byte, byte, byte) Shared(float x, float y)
        {
            // Converts layout units to window pixels, then to an offset in rows of four-byte
            // pixels: in a picture 400 wide, pixel (10, 2) starts at (2 * 400 + 10) * 4 = 3240.
            var (wx, wy) = app.View.ToWindow(x, y);
            var o = ((int)wy * picture.Width + (int)wx) * 4;
            return (picture.Rgba[o], picture.Rgba[o + 1], picture.Rgba[o + 2]);
        }
        // Everywhere but the controls around the card, the file holds what the window showed; where they were, the panel's ground.
        // Smoothed edges may come out a shade apart in two drawings of the same frame, so a few points on edges may differ.
        var compared = 0;
        var differing = new List<string>();
        for (var y = 5f; y < Screen.ReferenceHeight; y += 37)
            for (var x = 5f; x < Screen.ReferenceWidth; x += 23)
            {
                // A control's smoothed outline reaches a little past its rect.
                if (controls.Any(c => new Rect(c.X - 2, c.Y - 2, c.Width + 4, c.Height + 4).Contains(x, y))) continue;
                var (shown, shared) = (pass.At(x, y), Shared(x, y));
                compared++;
                // The channel that differs most decides: 31 against 40 passes, 31 against 48
                // counts as differing.
                if (Math.Max(Math.Abs(shown.R - shared.Item1), Math.Max(Math.Abs(shown.G - shared.Item2), Math.Abs(shown.B - shared.Item3))) > 16)
                    differing.Add($"{x},{y}: {shown} vs {shared}");
            }
        // Integer division sets the allowance: 400 compared points permit 13 differences, and
        // fewer than 30 permit none.
        Assert.True(differing.Count <= compared / 30, $"{differing.Count} of {compared} points differ: {string.Join("; ", differing)}");
        var ground = Colour.FromHex(Background);
        // Channels are fractions of one, so adding 0.5 before the cast rounds to the nearest byte;
        // F3 comes back as 243 even if the product falls just short of it.
        foreach (var control in controls)
            Assert.Equal(((byte)(ground.R * 255 + 0.5f), (byte)(ground.G * 255 + 0.5f), (byte)(ground.B * 255 + 0.5f)),
                Shared(control.X + 8, control.Y + control.Height / 2));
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
        // Divides by the measured time because Sleep may overrun. Over exactly 5 seconds the limit
        // is 100 ms of CPU time, and reaching it already fails.
        var share = used.TotalSeconds / watch.Elapsed.TotalSeconds;
        Assert.True(share < 0.02, $"idle CPU was {share:P1} of a core ({used.TotalMilliseconds:F0} ms in {watch.Elapsed.TotalSeconds:F1} s)");
    }

    [Fact]
    public void Closing_the_window_ends_the_program_with_code_zero()
    {
        using var app = WindowApp.Start();
        app.WaitUntil(s => s.Shows(8, 8, Background), "the terms panel");

        app.Close();
        Assert.Equal(0, app.WaitForExit(WindowApp.Patience));
        // Read after the exit, when the program has finished writing its log.
        Assert.Contains("Portico closed", app.ReadLog());
    }
}
