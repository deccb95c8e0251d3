using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Accounts;

/// <summary>
/// On the wire, a building held beside another is the app signed in to it alone: each of its requests, to its own
/// service, is one that the app signed in to that building alone sends, and no request carries the other account.
/// </summary>
public sealed class BuildingRequestsTests : IAsyncLifetime
{
    private RecordingPeer _discovery = null!;
    private readonly RecordingPeer[] _buildings = new RecordingPeer[2];
    private static readonly string[] Emails = ["ana@aromos.cl", "ana@castanos.cl"];

    public async Task InitializeAsync()
    {
        _discovery = await RecordingPeer.StartAsync();
        for (var i = 0; i < 2; i++)
        {
            var peer = _buildings[i] = await RecordingPeer.StartAsync();
            peer.Answer("/Token", 200, $"{{\"access_token\":\"tok-{i}\",\"token_type\":\"bearer\",\"expires_in\":43199,\".expires\":\"Tue, 22 Dec 2099 22:30:00 GMT\"}}",
                "application/json");
            peer.Answer("/api/Userapi", 200,
                $"{{\"Rut\":\"1-9\",\"Nombre\":\"Ana\",\"Apellido\":\"Soto\",\"Email\":\"{Emails[i]}\",\"Empresa\":\"Edificio {i}\",\"Zona\":\"Puerta {i}-1-P{i}\",\"Tipo\":\"1\"}}",
                "application/json");
            peer.Answer("/api/InNotificacion", 200, "null");
            peer.Answer("/api/Notificacion", 200, "\"1\"");
            peer.Answer("/api/ActivarOpenGate", 200, "\"1\"");
            peer.Answer("/api/Visitasapi", 200, "[]", "application/json");
            peer.Answer("/api/RealApp", 200, "[]", "application/json");
        }
    }

    public async Task DisposeAsync()
    {
        await _discovery.DisposeAsync();
        foreach (var peer in _buildings) await peer.DisposeAsync();
    }

    private AppHarness Start() =>
        AppHarness.Start(new HarnessOptions { DiscoveryUrl = _discovery.BaseUrl + "/api/GetIP" }, SignInSupport.TermsAccepted);

    private void DiscoveryAnswers(int building) => _discovery.Answer("/api/GetIP", 200, _buildings[building].BaseUrl);

    // What a resident does at the building shown: its gates, one opened, its visits, its feed, its profile.
    private static void UseShownBuilding(AppHarness app, int building)
    {
        app.Invoke(app.Sm.VerEntradas);
        var button = app.Get($"ePuerta {building}-1-P{building}").FindDescendant("bIn")!.GetComponent<Button>()!;
        app.Invoke(() => Assert.True(button.Press()));
        app.Settle();
        app.Invoke(app.Sm.VerVisitas);
        app.Settle();
        app.Invoke(app.Sm.VerTiempoReal);
        app.Settle();
        app.Invoke(app.Sm.AbrirPerfil);
        app.Settle();
    }

    // A request as the service sees it; the order of headers too, as the wire has it.
    private static string Seen(RecordedRequest r) =>
        $"{r.Method} {r.Target} | {string.Join(" | ", r.Headers.Where(h => h.Key != "Host").Select(h => h.Key + ": " + h.Value))} | {r.BodyText}";

    private HashSet<string> SeenBy(int building, int from) => _buildings[building].Requests.Skip(from).Select(Seen).ToHashSet();

    [Fact]
    public void Each_buildings_requests_are_those_of_the_app_signed_in_to_it_alone()
    {
        // Each building alone, in an app of its own.
        var alone = new HashSet<string>[2];
        for (var b = 0; b < 2; b++)
        {
            var before = _buildings[b].Requests.Count;
            using var single = Start();
            DiscoveryAnswers(b);
            single.SignIn(Emails[b], "clave-" + b);
            UseShownBuilding(single, b);
            alone[b] = SeenBy(b, before);
        }

        // Both in one app: building 0 signed in, building 1 added, each used while shown, back and forth.
        var from = _buildings.Select(p => p.Requests.Count).ToArray();
        using var app = Start();
        DiscoveryAnswers(0);
        app.SignIn(Emails[0], "clave-0");
        app.Invoke(app.Sm.AgregarEdificio);
        DiscoveryAnswers(1);
        app.SignIn(Emails[1], "clave-1");
        Assert.Equal(2, app.Sm.Shell.Accounts.All.Count);
        UseShownBuilding(app, 1);
        app.Invoke(() => app.Sm.ElegirEdificio(0));
        app.Settle();
        UseShownBuilding(app, 0);
        app.Invoke(() => app.Sm.ElegirEdificio(1));
        app.Settle();
        UseShownBuilding(app, 1);

        for (var b = 0; b < 2; b++)
        {
            var together = SeenBy(b, from[b]);
            Assert.Contains(together, r => r.Contains("/api/ActivarOpenGate"));
            Assert.Empty(together.Except(alone[b]));
            // Nothing of the other account reaches this building.
            Assert.DoesNotContain(together, r => r.Contains("tok-" + (1 - b)) || r.Contains(Emails[1 - b]));
        }
    }
}
