using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// Two sign-ins in a row in the real window, in every order: the second account finds nothing of the first
/// (home's tiles, the header, the gates, the visits), whether the app was restarted in between or not.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SecondSignInWindowTests
{
    private static readonly DemoAccount Resident = DemoAccounts.Resident, Concierge = DemoAccounts.Concierge;

    public enum Between { SameRun, Restart }

    public static TheoryData<string, string, Between> Orders => new()
    {
        { Resident.Email, Concierge.Email, Between.SameRun },
        { Concierge.Email, Resident.Email, Between.SameRun },
        { Resident.Email, Resident.Email, Between.SameRun },
        { Concierge.Email, Resident.Email, Between.Restart },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task The_second_account_finds_home_as_its_own(string first, string second, Between between)
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        var waitingAnswered = false;
        try
        {
            var app = WindowApp.Start(null, folder, "--discovery-url", demo.DiscoveryUrl);
            try
            {
                app.AcceptTerms();
                Use(app, demo, first, ref waitingAnswered);
                app.SignOut();
                if (between == Between.Restart)
                {
                    app.Close();
                    app.WaitForExit(WindowApp.Patience);
                    app.Dispose();
                    app = WindowApp.Start(null, folder, "--discovery-url", demo.DiscoveryUrl);
                    // The sign-out emptied the store, the accepted terms with it.
                    app.WaitForTree(t => t.Has("Privacy"), "the terms after the restart");
                    app.AcceptTerms();
                }
                Use(app, demo, second, ref waitingAnswered);
            }
            finally
            {
                app.Dispose();
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Signs in, checks that home is the account's, and leaves something of it on the screen: the gates a resident
    // opened, the visits a concierge looked at.
    private static void Use(WindowApp app, DemoServer demo, string email, ref bool waitingAnswered)
    {
        var resident = email == Resident.Email;
        var account = resident ? Resident : Concierge;
        app.SignIn(email);
        if (resident && !waitingAnswered)
        {
            app.AnswerWaitingRequest();
            waitingAnswered = true;
        }

        var shortName = account.DisplayName.Split(' ')[0] + " " + account.DisplayName.Split(' ')[2];
        var home = app.WaitForTree(t => t.Has("HomePanel") && t.Get("NombreText").Text == shortName, $"{shortName} in the header");
        // The profile has answered: the tiles are this account's.
        Assert.Equal(resident, home.Has("VerEntradas"));
        if (resident)
        {
            app.Tap("VerEntradas");
            var gates = app.WaitForTree(t => t.Has("EntradaPanelContent") && t.Children(t.Get("EntradaPanelContent")).Count() == 4,
                "the resident's four gates");
            var openings = demo.Data.GateEvents().Count;
            app.Click(gates.Get(gates.Children(gates.Get("EntradaPanelContent")).First(), "bIn"));
            app.WaitForTree(t => t.Has("NoticeText") && t.Get("NoticeText").Text.StartsWith("Portón abierto", StringComparison.Ordinal),
                "the gate opened");
            Assert.Equal(openings + 1, demo.Data.GateEvents().Count);
        }
        else
        {
            app.Tap("VerVisitasButton");
            var visits = app.WaitForTree(t => t.Lines.Any(l => l.Name == "Nombre" && l.Text.StartsWith("Marta", StringComparison.Ordinal)),
                "the concierge's visit");
            Assert.DoesNotContain(visits.Lines, l => l.Name == "Nombre" && l.Text.StartsWith("Camila", StringComparison.Ordinal));
        }
        app.Tap("InicioButton");
    }
}
