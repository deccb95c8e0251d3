using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Tests.Demo;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// Two buildings in one window: the resident of one adds the other, a visitor announced at the second shows on a
/// card and a desktop notification naming it while the first is shown and is answered there, the second's gates open
/// at its own service, signing out of it keeps the first, and a restart keeps what was kept.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BuildingsWindowTests
{
    private static readonly DemoBuilding Aromos = DemoBuilding.LosAromos, Castanos = DemoBuilding.LosCastanos;

    private static async Task Until(Func<bool> done, string what, WindowApp app)
    {
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}\n{app.Output}");
            await Task.Delay(50);
        }
    }

    private static TreeLine? CardWith(ScreenTree tree, string text) =>
        tree.Lines.FirstOrDefault(l => l.Name == "mensaje" && l.Text.Contains(text, StringComparison.Ordinal));

    private static ScreenTree Showing(WindowApp app, DemoBuilding building) =>
        app.WaitForTree(t => t.Has("HomePanel") && t.Has("EdificioNombre") && t.Get("EdificioNombre").Text == building.Empresa,
            $"{building.Empresa} in the header");

    private static void Choose(WindowApp app, int row)
    {
        // A notice lies over the header's bar for its few seconds.
        app.WaitForTree(t => !t.Has("NoticeBanner"), "the header clear of notices");
        app.Tap("EdificioButton");
        app.Tap("Edificio" + row);
    }

    [Fact]
    public async Task A_resident_of_one_building_adds_another_answers_and_opens_there_and_signs_out_of_it_alone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        await using var demo = await DemoServers.StartAsync(new DemoServerOptions());
        var (first, second) = (demo[Aromos], demo[Castanos]);
        using var bus = PrivateSessionBus.Start();
        using var desktop = await FakeNotificationServer.StartAsync(bus);
        var environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        try
        {
            using (var app = WindowApp.StartIn(folder, environment, "--discovery-url", demo.DiscoveryUrl))
            {
                app.AcceptTerms();
                app.SignInAsResident();
                Showing(app, Aromos);

                // "Agregar edificio": the sign-in form, discovery finds the other building.
                app.WaitForTree(t => !t.Has("NoticeBanner"), "the header clear of notices");
                app.Tap("EdificioButton");
                app.Tap("AgregarEdificioButton");
                app.WaitForTree(t => t.Has("LoginPanel") && t.Has("VolverEdificioButton"), "the sign-in form for another building");
                app.SignIn(Castanos.Resident.Email);
                app.AnswerWaitingRequest();
                Showing(app, Castanos);
                await Until(() => first.OpenPushStreams(Aromos.Resident.Email) == 1 && second.OpenPushStreams(Castanos.Resident.Email) == 1,
                    "a push stream at each building", app);

                // Building 1 shown; the lobby of building 2 announces a visitor.
                Choose(app, 0);
                Showing(app, Aromos);
                using var browser = Browser.Start();
                StaffConsoleTests.SignInAsConcierge(browser, second);
                var id = StaffConsoleTests.Announce(browser, second, "Marta Lagos");
                var tree = app.WaitForTree(t => CardWith(t, "Marta Lagos") != null, "the card of building 2's visitor");
                Assert.StartsWith(Castanos.Empresa + " · ", CardWith(tree, "Marta Lagos")!.Text);
                Assert.Equal(Aromos.Empresa, tree.Get("EdificioNombre").Text);
                await Until(() => desktop.Calls.Any(c => c.Body.Contains("Marta Lagos") && c.Summary == PushChannel.Headline(Castanos.Empresa)),
                    "the desktop notification naming building 2", app);

                // Answered from the card while building 1 is shown: building 2's console sees it.
                app.Click(tree.Get(tree.Lines[CardWith(tree, "Marta Lagos")!.Parent], "Aceptar"));
                app.WaitForTree(t => CardWith(t, "Marta Lagos") == null, "the card answered");
                browser.WaitFor(_ => StaffConsoleTests.AnswerShown(browser, id) == "Aceptada", "the answer at building 2's console");

                // Building 2's gates, opened at building 2.
                Choose(app, 1);
                Showing(app, Castanos);
                var openings = second.Data.GateEvents().Count;
                var untouched = first.Data.GateEvents().Count;
                app.Tap("VerEntradas");
                var gates = app.WaitForTree(t => t.Has("EntradaPanelContent") && t.Children(t.Get("EntradaPanelContent")).Count() == 4,
                    "building 2's gates");
                var gate = gates.Children(gates.Get("EntradaPanelContent")).First();
                Assert.Equal("Portón Norte", gates.Get(gate, "texto").Text);
                app.Click(gates.Get(gate, "bIn"));
                await Until(() => second.Data.GateEvents().Count == openings + 1, "the gate opened at building 2", app);
                Assert.Equal(untouched, first.Data.GateEvents().Count);

                // Signing out of building 2, which its question names, shows building 1, still signed in.
                app.Tap("SalirButton");
                var asked = app.WaitForTree(t => t.Has("ConfirmarSalirButton"), "the sign-out's question");
                Assert.Equal($"¿Salir de {Castanos.Empresa}?", asked.Get(asked.Get("ConfirmarSalida"), "Title").Text);
                app.Tap("ConfirmarSalirButton");
                Showing(app, Aromos);
                Assert.False(app.Tree().Has("LoginPanel"));
                await Until(() => second.OpenPushStreams(Castanos.Resident.Email) == 0, "building 2's push stream ended", app);

                app.Close();
                app.WaitForExit(WindowApp.Patience);
            }

            // A restart keeps what was kept: building 1, alone.
            using var again = WindowApp.StartIn(folder, environment, "--discovery-url", demo.DiscoveryUrl);
            var home = Showing(again, Aromos);
            Assert.False(home.Has("LoginPanel"));
            again.WaitForTree(t => !t.Has("NoticeBanner"), "the header clear of notices");
            again.Tap("EdificioButton");
            var list = again.WaitForTree(t => t.Has("EdificiosPanel"), "the list of buildings");
            Assert.True(list.Has("Edificio0"));
            Assert.False(list.Has("Edificio1"));
            Assert.Equal(Aromos.Resident.Email, list.Get(list.Get("Edificio0"), "CorreoFila").Text);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
