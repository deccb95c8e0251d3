/*
 * Runs the real program against a demo service started by the test, and reads the window through
 * its screen tree and a screenshot. The first run signs in and opens a gate; the second starts on
 * the same folder once the service is stopped, so the resident's name it shows must come from what
 * the first run stored.
 */
using Portico.App.Records;
using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The answers a resident sees in the real window: a gate opened, and a start while the service is gone.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnswerWindowTests
{
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public async Task Entrar_says_the_gate_opened_and_a_restart_without_the_service_stays_home_with_the_stored_name()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        var demo = await DemoServer.StartAsync(new DemoServerOptions());
        try
        {
            using (var app = WindowApp.Start(TermsAccepted, folder, "--discovery-url", demo.DiscoveryUrl))
            {
                app.SignInAsResident();
                app.Tap("VerEntradas");
                var tree = app.WaitForTree(t => t.Has("EntradaPanelContent") && t.Children(t.Get("EntradaPanelContent")).Any(),
                    "the gate buttons");
                var gate = tree.Children(tree.Get("EntradaPanelContent")).First();
                var zone = tree.Get(gate, "texto").Text;

                app.Click(tree.Get(gate, "bIn"));
                var said = app.WaitForTree(t => t.Has("NoticeText") && t.Get("NoticeText").Text == "Portón abierto: " + zone,
                    "the gate message");
                // The tree tells only what the program means to show; more than 8 colours within
                // the message's bounds is the sign that text was really drawn there.
                Assert.True(app.Screenshot().ColoursIn(said.Get("NoticeText").Bounds) > 8, "the message is drawn");
                Assert.True(said.Has("Entradas"));

                app.Close();
                // The first process must be gone before its folder is used again.
                app.WaitForExit(WindowApp.Patience);
            }
            // Stopping the service here sets up the second run; the call in the finally block
            // covers a failure before this point, so disposal may run twice.
            await demo.DisposeAsync();

            using var again = WindowApp.Start(null, folder, "--discovery-url", demo.DiscoveryUrl);
            var home = again.WaitForTree(
                t => t.Has("HomePanel") && t.Has("NoticeText") && t.Get("NoticeText").Text.StartsWith("Sin conexión", StringComparison.Ordinal),
                "home with the no-connection notice");
            Assert.Equal("Ana María Soto Díaz", home.Get("NombreText").Text);
            Assert.False(home.Has("LoginPanel"));
            Assert.False(home.Has("ErrorPanel"));
        }
        finally
        {
            await demo.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
