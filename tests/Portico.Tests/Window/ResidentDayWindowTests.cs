using Portico.DemoService;
using Portico.Tests.Demo;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// A resident's day in the real window, across the seams: the lobby announces a visitor, the desktop shows it, the
/// request is set aside while the gates are opened, answered from the chip, a visitor is invited, and the pass
/// issued is the pass found again in "Mis visitas"; then the resident signs out.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResidentDayWindowTests
{
    public enum Daemon { StandIn, Dunst }

    // What the pass panel shows, in tree order: each row's value and each day mark, and the code by its size.
    private static readonly string[] PassParts =
        ["VEdificio", "VAppName", "QRImage", "Vnombre", "Vrut", "Vmail", "Vduracion", "Vhorario", "Vzonas",
            "VLunes", "VMartes", "VMiercoles", "VJueves", "VViernes", "VSabado", "VDomingo"];

    private static async Task Until(Func<bool> done, string what, WindowApp app, IDesktopDaemon? daemon = null)
    {
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"waited in vain for {what}\n{(daemon != null ? "the daemon saw: " + daemon.Seen + "\n" : "")}{app.Output}");
            await Task.Delay(50);
        }
    }

    private static TreeLine? CardWith(ScreenTree tree, string text) =>
        tree.Lines.FirstOrDefault(l => l.Name == "mensaje" && l.Text.Contains(text, StringComparison.Ordinal));

    private static string[] Pass(ScreenTree tree) =>
        tree.Descendants(tree.Get("QRPanel")).Where(l => PassParts.Contains(l.Name)).Select(l => l.Name + "=" + l.Text).ToArray();

    [Theory]
    [InlineData(Daemon.StandIn)]
    [InlineData(Daemon.Dunst)]
    public async Task A_residents_day_from_the_announced_visitor_to_the_same_pass_found_again_and_the_sign_out(Daemon kind)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var bus = PrivateSessionBus.Start();
        using var daemon = kind == Daemon.StandIn ? await StandInDaemon.StartAsync(bus) : await DunstDaemon.StartAsync(bus);
        using var app = WindowApp.StartWith(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            "--discovery-url", demo.DiscoveryUrl);
        app.AcceptTerms();
        app.SignInAsResident(answerWaiting: false);
        app.WaitForTree(t => CardWith(t, "Pedro Rojas") != null, "the visitor who waited since the morning");
        await Until(() => demo.OpenPushStreams(DemoAccounts.Resident.Email) == 1, "the push stream", app);

        // The lobby announces a visitor: the desktop shows it, and the window counts it behind the one in view.
        using var browser = Browser.Start();
        StaffConsoleTests.SignInAsConcierge(browser, demo);
        var id = StaffConsoleTests.Announce(browser, demo, "Marta Gómez");
        await Until(() => daemon.Showed("Marta Gómez"), "the desktop notification", app, daemon);
        Assert.Equal("Visita en portería", daemon.SummaryOf("Marta Gómez")); // the headline; the question is the body
        app.WaitForTree(t => t.Has("NotiCount") && t.Get("NotiCount").Text == "2 solicitudes esperan tu respuesta", "both waiting");

        // Set aside, they wait in the chip, and home is the resident's: the gates open.
        app.Tap("MasTarde");
        app.WaitForTree(t => !t.Has("NotiInbox") && t.Has("NotiChipCount") && t.Get("NotiChipCount").Text == "2",
            "the requests in the chip");
        var openings = demo.Data.GateEvents().Count;
        app.Tap("VerEntradas");
        var gates = app.WaitForTree(t => t.Has("EntradaPanelContent") && t.Children(t.Get("EntradaPanelContent")).Any(), "the gates");
        app.Click(gates.Get(gates.Children(gates.Get("EntradaPanelContent")).First(), "bIn"));
        await Until(() => demo.Data.GateEvents().Count == openings + 1, "the gate opened", app);

        // Answered from the chip, oldest first: the answer reaches the console, and nothing is left on the desktop.
        app.Tap("NotiChip");
        foreach (var visitor in new[] { "Pedro Rojas", "Marta Gómez" })
        {
            var tree = app.WaitForTree(t => CardWith(t, visitor) != null, $"the card of {visitor} in view");
            app.Click(tree.Get(tree.Lines[CardWith(tree, visitor)!.Parent], "Aceptar"));
            app.WaitForTree(t => CardWith(t, visitor) == null, $"the card of {visitor} answered");
        }
        browser.WaitFor(_ => StaffConsoleTests.AnswerShown(browser, id) == "Aceptada", "the answer in the console");
        await Until(() => daemon.StillShown() == 0, "the desktop's notifications closed", app, daemon);
        app.WaitForTree(t => !t.Has("NotiChip") && !t.Has("NotiInbox"), "no request left");

        // A visitor invited: the pass.
        app.Tap("InicioButton");
        app.Tap("AgregarVisitaButton");
        app.Tap("RutInput");
        app.WaitForTree(t => t.Get("RutInput").Focused, "the RUT field focused");
        app.Type("12.345.678-5");
        app.Tap("NombresInput");
        app.WaitForTree(t => t.Get("NombresInput").Focused, "the name field focused");
        app.Type("Valentina Ortuzar");
        app.WaitForTree(t => t.Get("NombresInput").Text == "Valentina Ortuzar", "the name typed");
        app.Key("Return");
        var issued = Pass(app.WaitForTree(t => t.Has("QRPanel") && t.Get("QRImage").Text.Length > 0, "the pass issued"));
        Assert.Contains("Vnombre=Valentina Ortuzar", issued);
        Assert.Contains("Vrut=123456785", issued);
        Assert.DoesNotContain(issued, p => p.EndsWith('=')); // no row empty

        // "Mis visitas": the same pass.
        app.Tap("CerrarQR");
        app.Tap("InicioButton");
        app.Tap("VerVisitasButton");
        var visits = app.WaitForTree(t => t.Lines.Any(l => l.Name == "Nombre" && l.Text == "Valentina Ortuzar"), "the visit in the list");
        var row = visits.Lines[visits.Lines.First(l => l.Name == "Nombre" && l.Text == "Valentina Ortuzar").Parent];
        app.Click(visits.Get(row, "VerPase"));
        Assert.Equal(issued, Pass(app.WaitForTree(t => t.Has("QRPanel"), "the pass from the list")));

        // Signed out: nothing of the day is left on the screen.
        app.Tap("CerrarQR");
        app.Tap("SalirButton");
        app.Tap("ConfirmarSalirButton");
        var signedOut = app.WaitForTree(t => t.Has("LoginPanel"), "the sign-in form");
        Assert.False(signedOut.Has("NotiChip") || signedOut.Has("NotiInbox") || signedOut.Has("QRPanel"));
    }
}
