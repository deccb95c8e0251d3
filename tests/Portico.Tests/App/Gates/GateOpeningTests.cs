/*
 * Presses gate buttons in a running app and checks the request sent, the notice, the panels shown
 * and what stays in the store. DemoServer plays the whole service; RecordingPeer stands in where
 * an answer must be held back, made to fail or seen as it came over the wire. Tests that need a
 * user start with SignedIn, press through GateApp.Press and call Settle before they assert. Those
 * that use both servers sign in at the demo service first and then point the account's address
 * elsewhere, so that the gate request alone goes there.
 */
using Portico.App.Texts;
using Portico.App;
using Portico.App.Gates;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Gates;

/// <summary>Opening gates against the demo service and a recording peer, over loopback.</summary>
public class GateOpeningTests
{
    /// <summary>
    /// A gate object is named "e" plus its whole zone entry. Here the entry is "Acceso
    /// Principal-1-P1", and its first part, "Acceso Principal", is what requests and notices carry.
    /// </summary>
    private const string Principal = "eAcceso Principal-1-P1";
    /// <summary>
    /// The order counts: one test compares it with the headers as sent, another reads the received
    /// values in this order.
    /// </summary>
    private static readonly string[] GateHeaders = ["rut", "zona", "direccion", "Content-type", "Authorization"];

    /// <summary>
    /// The entry button sends direccion "0" and is recorded as no exit; the exit button sends "1"
    /// and is recorded as one.
    /// </summary>
    [Theory]
    [InlineData("bIn", "0", false)]
    [InlineData("bOut", "1", true)]
    public async Task A_tap_sends_the_opening_request_and_the_service_records_the_event(string control, string code, bool isExit)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        // Both counts are taken after the sign-in, so skipping that many leaves just what the tap
        // caused.
        var before = demo.Data.GateEvents().Count;
        var sentBefore = app.Client.Sent.Count;

        GateApp.Press(app, Principal, control);
        app.Settle();

        var request = Assert.Single(app.Client.Sent.Skip(sentBefore));
        Assert.Equal(HttpVerb.Get, request.Method);
        Assert.Equal(demo.BaseAddress + "/api/ActivarOpenGate", request.Url);
        Assert.Null(request.Body);
        Assert.Equal(GateHeaders, request.Headers.Select(h => h.Key));
        // In the order of GateHeaders: the user name, the zone's name without its kind and code,
        // the direction, the content type and the token. The token is read from the store because
        // the service issued it during sign-in.
        Assert.Equal(
            [Resident, "Acceso Principal", code, "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)],
            request.Headers.Select(h => h.Value));

        var recorded = Assert.Single(demo.Data.GateEvents().Skip(before));
        Assert.Equal("Acceso Principal", recorded.Zone);
        Assert.Equal(isExit, recorded.IsExit);

        // Success says so and changes nothing else on the screen.
        Assert.Equal("Portón abierto: Acceso Principal", app.Sm.Notices.CurrentNotice);
        Assert.True(app.IsShown("Entradas"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        Assert.Contains("Abriendo", app.ReadLog());
    }

    [Fact]
    public async Task A_tapped_control_is_busy_until_its_gate_answers()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        await using var peer = await RecordingPeer.StartAsync();
        // With this option SetResult does not run the peer's waiting code inline on the test's
        // thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/ActivarOpenGate", 200, "", hold: release.Task);
        using var app = SignedIn(demo);
        // The gate's answer is held until the busy state has been seen, so a quick one cannot clear it first.
        app.Invoke(() => app.Sm.Shell.Account.Address = peer.BaseUrl);
        var entry = app.Get(Principal).FindDescendant("bIn")!;
        var exit = app.Get(Principal).FindDescendant("bOut")!;
        (bool EntryPressable, string EntryText, bool ExitPressable) Look()
        {
            // Filled inside Invoke, where the widgets are read, and returned afterwards, so this
            // relies on Invoke having run the action before it returns.
            var seen = (false, "", false);
            app.Invoke(() => seen = (entry.GetComponent<Button>()!.Interactable, entry.FindDescendant("Text")!.GetComponent<Label>()!.Text,
                exit.GetComponent<Button>()!.Interactable));
            return seen;
        }

        GateApp.Press(app, Principal, "bIn");
        // Once the request has arrived its answer is being held, so the busy state lasts until the
        // release. Ticks are used up to then, as the request cannot finish yet.
        peer.WaitForRequests("/api/ActivarOpenGate");
        app.Tick(3);
        // Only the pressed control is busy; the exit button of the same gate can still be pressed.
        Assert.Equal((false, Words.Current.GateOpening, true), Look());
        // Calls the opening directly, because the busy button no longer takes a press. This tests
        // the guard in the opening itself.
        app.Invoke(() => app.Sm.OpenGateI("Acceso Principal")); // a second tap while busy sends nothing
        app.Tick(3);
        Assert.Equal((false, Words.Current.GateOpening, true), Look());
        release.SetResult();
        app.Settle();

        // Counted at both ends: the client sent one opening request and the peer received one.
        Assert.Equal(1, app.Client.Sent.Count(r => r.Url.EndsWith("/api/ActivarOpenGate", StringComparison.Ordinal)));
        Assert.Single(peer.Requests, r => r.Path == "/api/ActivarOpenGate");
        Assert.Equal((true, "Entrar", true), Look());
        Assert.Equal("Portón abierto: Acceso Principal", app.Sm.Notices.CurrentNotice);

        // A further press must send again, which shows that the busy state was lifted along with
        // the button's look.
        GateApp.Press(app, Principal, "bIn");
        app.Settle();
        Assert.Equal(2, peer.Requests.Count(r => r.Path == "/api/ActivarOpenGate"));
    }

    public static TheoryData<string, Action<AppHarness>> Failures => new()
    {
        { "unknown token (401)", app => app.Store.SetString(PrefKeys.Token, "not-a-token") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_token_shows_the_error_panel_and_signs_the_user_out(string _, Action<AppHarness> spoil)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        var before = demo.Data.GateEvents().Count;
        // The token is replaced behind the app's back, then the gates panel is left and opened
        // again before the press.
        app.Invoke(() =>
        {
            spoil(app);
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });

        GateApp.Press(app, Principal, "bIn");
        app.Settle();

        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("Entradas"));
        // Reflection picks the constants of PrefKeys (IsLiteral) and passes over its other fields,
        // so a constant added later is checked too. GetValue takes null because a constant belongs
        // to no instance.
        foreach (var key in typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!))
            Assert.False(app.Store.Has(key), key);
        // The form still offers the user name, although its key is gone from the store.
        Assert.Equal(Resident, app.Text("LoginInput"));
        Assert.Equal(before, demo.Data.GateEvents().Count);
        Assert.Contains("error en el servidor", app.ReadLog());
    }

    [Fact]
    public async Task A_zone_that_is_not_the_users_is_refused_and_the_sign_in_stays()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        var before = demo.Data.GateEvents().Count;
        app.Invoke(() =>
        {
            // A zone the profile never gave this user: the service answers 404, which is no refused sign-in.
            app.Store.SetString(PrefKeys.Zona, app.Store.GetString(PrefKeys.Zona) + ";Azotea-1-Z9");
            // The buttons are brought up to date with the zone list when the panel opens, so
            // leaving and reopening it is what makes "eAzotea-1-Z9".
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });

        GateApp.Press(app, "eAzotea-1-Z9", "bIn");
        app.Settle();

        Assert.Equal("No se pudo abrir Azotea: el servicio falló (404 Not Found).", app.Sm.Notices.CurrentNotice);
        Assert.True(app.IsShown("Entradas"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        // Unlike a 401, a 404 leaves the token in place, so the user can go on opening other
        // gates.
        Assert.True(app.Store.Has(PrefKeys.Token));
        Assert.Equal(before, demo.Data.GateEvents().Count);
    }

    public static TheoryData<string, int, string> PassingFaults => new()
    {
        // case, status the peer answers (0: nothing listens), notice
        { "no service", 0, "No se pudo abrir Acceso Principal: sin conexión con el servicio." },
        { "server error", 500, "No se pudo abrir Acceso Principal: el servicio falló (500 Internal Server Error)." },
        { "redirect elsewhere", 307, "No se pudo abrir Acceso Principal: el servicio falló (307 Temporary Redirect)." },
    };

    [Theory]
    [MemberData(nameof(PassingFaults))]
    public async Task A_passing_fault_names_its_cause_and_keeps_the_sign_in(string _, int status, string notice)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        await using var peer = await RecordingPeer.StartAsync();
        // Just the 307 case gets a Location, which points at the demo service's own opening path:
        // a client that followed it would add a gate event there. With status 0 this answer goes
        // unused, as the address then leads to a closed port.
        peer.Answer("/api/ActivarOpenGate", status, "", headers: status == 307 ? [new("Location", demo.BaseAddress + "/api/ActivarOpenGate")] : null);
        using var app = SignedIn(demo);
        var before = demo.Data.GateEvents().Count;
        var stored = app.Store.GetString(PrefKeys.Zona);
        // Changed after the sign-in, which needed the demo service. The token stays as issued, so
        // the fault comes from the address alone.
        app.Invoke(() => app.Sm.Shell.Account.Address = status == 0 ? "http://127.0.0.1:" + SignInSupport.ClosedPort() : peer.BaseUrl);

        GateApp.Press(app, Principal, "bIn");
        app.Settle();

        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
        Assert.True(app.IsShown("Entradas"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        Assert.True(app.Store.Has(PrefKeys.Token));
        Assert.Equal(stored, app.Store.GetString(PrefKeys.Zona));
        Assert.Equal(before, demo.Data.GateEvents().Count); // the redirect to the real service was not followed
        // A failure must also free the button, or the user could not try again.
        Assert.True(app.Get(Principal).FindDescendant("bIn")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public async Task Two_failed_taps_leave_the_sign_in_form_holding_the_last_credentials()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        app.Invoke(() => app.Store.SetString(PrefKeys.Token, "expired"));

        // No Settle between the presses: the second request has to leave before the first refusal
        // signs the user out and closes the panel. Entry and exit are busy separately, so both are
        // sent.
        GateApp.Press(app, Principal, "bIn");
        GateApp.Press(app, Principal, "bOut");
        app.Settle();

        Assert.Equal(2, app.Client.Sent.Count(r => r.Url.EndsWith("/api/ActivarOpenGate", StringComparison.Ordinal)));
        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.Equal(Resident, app.Text("LoginInput"));
        // The form keeps the user name but not the password, which has to be typed again.
        Assert.Equal("", app.Get("PasswordInput").GetComponent<InputField>()!.Text);
        Assert.False(app.Store.Has(PrefKeys.Token));
    }

    [Fact]
    public async Task The_headers_reach_the_wire_in_order_and_a_200_with_any_body_counts_as_opened()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // The body reads like an error on purpose: the status alone decides that the gate opened.
        peer.Answer("/api/ActivarOpenGate", 200, "Error: portón sin conexión");
        // The session is seeded instead of signed in, so the peer receives nothing but the gate
        // request. The user name and zone hold letters outside ASCII to show that they survive as
        // header values.
        using var app = AppHarness.Start(seed: s =>
        {
            s.SetInt(PrefKeys.Privacy, 1);
            s.SetString(PrefKeys.URL, peer.BaseUrl);
            s.SetString(PrefKeys.UserName, "ñandú@example.cl");
            s.SetString(PrefKeys.Token, "tok");
            s.SetString(PrefKeys.Zona, "Ñuñoa Norte-2-x");
        });
        app.Invoke(app.Sm.VerEntradas);

        GateApp.Press(app, "eÑuñoa Norte-2-x", "bOut");
        app.Settle();

        var request = Assert.Single(peer.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/api/ActivarOpenGate", request.Target);
        Assert.Empty(request.Body);
        // HttpClient writes the content type after the request headers, so only the others keep their order on the wire.
        string[] requestHeaders = ["rut", "zona", "direccion", "Authorization"];
        // The filter ignores case but the comparison does not, so the names must arrive spelled
        // exactly like this as well as in this order.
        Assert.Equal(requestHeaders, request.Headers.Select(h => h.Key).Where(n => requestHeaders.Contains(n, StringComparer.OrdinalIgnoreCase)));
        // Looked up by name, so the content type can be checked here wherever it stands on the
        // wire.
        Assert.Equal(["ñandú@example.cl", "Ñuñoa Norte", "1", "Application/json", "Bearer tok"],
            GateHeaders.Select(h => request.Header(h)));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("Entradas"));
        Assert.Equal("tok", app.Store.GetString(PrefKeys.Token));
    }

    private const string Resident = "residente@demo.portico.cl";

    /// <summary>The demo resident signed in through the login panel, with the gates panel open.</summary>
    private static AppHarness SignedIn(DemoServer demo)
    {
        // The seed marks the terms as accepted, and the discovery URL leads the app to this demo
        // service when it signs in.
        var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, s => s.SetInt(PrefKeys.Privacy, 1));
        app.SignIn(Resident, DemoServerOptions.DefaultDemoPassword);
        // Stops here with a clear message if the sign-in failed, instead of letting a gate check
        // fail later for that reason.
        Assert.True(app.IsShown("HomePanel"), "the demo resident should be signed in");
        app.Tap("VerEntradas");
        app.Tick();
        return app;
    }
}
