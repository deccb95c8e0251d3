/*
 * Covers the gates screen from the stored zone list to the opening request. The first two classes
 * seed a list without signing in and check the gate buttons, the form's toggles and the chosen
 * zones in NewZonas; the last signs in to a DemoServer, or seeds the credentials, and checks what
 * a tap sends and how the answer changes screen and store. GateApp holds the steps they share.
 * Work on the app's objects goes through the harness, and Settle must follow a press before its
 * outcome is read.
 */
using Portico.Tests.App.SignIn;
using Portico.App;
using Portico.App.Gates;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Tests.Support;

namespace Portico.Tests.App.Gates;

/// <summary>Gate buttons and zone toggles made from the stored zone list.</summary>
public class ZoneListTests
{
    // Gates as "entry|label|template number"; toggles as "entry|label".
    public static TheoryData<string, string[], string[]> ZoneLists => new()
    {
        { "N1-2-X;N2-4-Y;N3-7-Z", ["N1-2-X|N1|2", "N2-4-Y|N2|4", "N3-7-Z|N3|1"], ["N1-2-X|N1"] },
        { "A-1-a;B-3-b;C-4-c", ["A-1-a|A|1", "B-3-b|B|3", "C-4-c|C|4"], ["A-1-a|A"] },
        // Two parts, four parts and a hyphenated name are all lost; only the well-formed entry stays.
        { "N1-2;N1-2-X-Y;Villa-Sur-1-x;Ok-2-y", ["Ok-2-y|Ok|2"], ["Ok-2-y|Ok"] },
        { ";;Sur-1-x;;Norte-3-y;", ["Sur-1-x|Sur|1", "Norte-3-y|Norte|3"], ["Sur-1-x|Sur"] },
        { "P-1-x;P-1-x;Q-2-y;P-1-x", ["P-1-x|P|1", "Q-2-y|Q|2"], ["P-1-x|P", "Q-2-y|Q"] },
        // Kind codes compare exactly: anything but 2, 3 and 4 takes the first template, and has no toggle unless "1".
        { "a-01-x;b--y;c- 2-z;Ñuñoa-2-€", ["a-01-x|a|1", "b--y|b|1", "c- 2-z|c|1", "Ñuñoa-2-€|Ñuñoa|2"], ["Ñuñoa-2-€|Ñuñoa"] },
        // An empty name is still a well-formed entry.
        { "-1-x", ["-1-x||1"], ["-1-x|"] },
        { "", [], [] },
        { ";", [], [] },
    };

    /// <summary>
    /// For "N1-2-X;N2-4-Y;N3-7-Z" the kinds 2, 4 and 7 give templates 2, 4 and 1, and only N1 gets
    /// a toggle, because the form offers kinds 1 and 2 alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZoneLists))]
    public void The_zone_list_gives_one_button_per_zone_and_toggles_for_kinds_1_and_2(string zona, string[] gates, string[] toggles)
    {
        using var app = GateApp.Start(zona);

        app.Invoke(app.Sm.VerEntradas);
        app.Tick();

        var content = app.Get("EntradaPanelContent");
        // Compares names in order, so it checks sequence and duplicates together:
        // "P-1-x;P-1-x;Q-2-y;P-1-x" must give eP-1-x, eQ-2-y, with a repeated entry kept at its
        // first place.
        Assert.Equal(gates.Select(g => "e" + g.Split('|')[0]), content.Children.Select(c => c.Name));
        foreach (var g in gates)
        {
            // Split keeps empty parts, so "-1-x||1" yields entry "-1-x", an empty label and
            // template 1.
            var (entry, label, template) = (g.Split('|')[0], g.Split('|')[1], int.Parse(g.Split('|')[2]));
            var gate = app.Get("e" + entry);
            Assert.Equal(label, gate.GetComponent<OpenGate>()!.texto!.Text);
            Assert.Equal(template, GateApp.TemplateNumber(app, gate));
        }
        // The empty-list message shows exactly when no entry was well formed, which covers ";" as
        // well as an empty list.
        Assert.Equal(gates.Length == 0, app.IsShown("EntradasVacio"));

        var zonas = GateApp.OpenForm(app);
        // The chosen zones start as every zone the form shows, whole entries, each once.
        Assert.Equal(string.Join(';', toggles.Select(t => t.Split('|')[0])), app.Store.GetString(PrefKeys.NewZonas));
        // The filter passes over any child of the container that is not a toggle; the rest must
        // stand in list order.
        Assert.Equal(toggles.Select(t => "z" + t.Split('|')[0]), zonas.Children.Where(IsToggle).Select(c => c.Name));
        foreach (var t in toggles)
        {
            var toggle = app.Get("z" + t.Split('|')[0]);
            Assert.Equal(t.Split('|')[1], toggle.GetComponent<GetZona>()!.checkLabel!.Text);
            // A toggle has to start on, since NewZonas already names its zone.
            Assert.True(toggle.GetComponent<Toggle>()!.IsOn);
        }
    }

    /// <summary>
    /// Goes through four openings: first, unchanged, changed list, empty list. Buttons are matched
    /// to entries by name, so an object is reused while its entry stays in the list.
    /// </summary>
    [Fact]
    public void Reopening_makes_no_second_button_and_brings_the_buttons_up_to_date_with_the_list()
    {
        using var app = GateApp.Start("A-1-x;B-2-y");
        app.Invoke(app.Sm.VerEntradas);
        // Held to compare object identity later; an equal-looking new button would not pass
        // Assert.Same.
        var a = app.Get("eA-1-x");
        var b = app.Get("eB-2-y");

        app.Invoke(() => { app.Sm.CallHome(); app.Sm.VerEntradas(); });
        Assert.Same(a, app.Get("eA-1-x"));
        Assert.Same(b, app.Get("eB-2-y"));
        // Guards against copies added under the same name, which a lookup by name alone would not
        // reveal.
        Assert.Equal(2, app.Get("EntradaPanelContent").Children.Count);

        // Another profile (a zone taken away, a new one given): the old zone's button goes, the kept one stays as it was.
        app.Invoke(() =>
        {
            // A leaves, B stays and C is new, so one reopening covers removal, reuse and creation.
            app.Store.SetString(PrefKeys.Zona, "B-2-y;C-3-z");
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });
        app.Tick();
        Assert.False(app.IsShown("eA-1-x"));
        Assert.Same(b, app.Get("eB-2-y"));
        // The kept button comes before the new one, matching the order of the stored list.
        Assert.Equal(["eB-2-y", "eC-3-z"], app.Get("EntradaPanelContent").Children.Select(c => c.Name));

        app.Invoke(() =>
        {
            app.Store.SetString(PrefKeys.Zona, "");
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });
        app.Tick();
        // Emptying the list must remove the buttons left from before, not just skip making new
        // ones.
        Assert.Empty(app.Get("EntradaPanelContent").Children);
        Assert.True(app.IsShown("EntradasVacio"));
    }

    /// <summary>
    /// The buttons are copies of templates, so a binding shared between copies would send the wrong
    /// zone or direction.
    /// </summary>
    [Fact]
    public void Each_gate_copy_has_its_own_controls_bound_to_its_own_zone()
    {
        using var app = GateApp.Start("A-1-x;B-2-y", url: "http://127.0.0.1:9");
        app.Invoke(app.Sm.VerEntradas);
        app.Tick();

        // B's exit goes before A's entry, so that neither list order nor a fixed direction could
        // give the expected pairs by accident.
        GateApp.Press(app, "eB-2-y", "bOut");
        GateApp.Press(app, "eA-1-x", "bIn");

        // Read straight after the presses: the client's record is enough and no answer is awaited.
        Assert.Equal([("B", "1"), ("A", "0")],
            app.Client.Sent.Select(r => (r.HeaderValue("zona"), r.HeaderValue("direccion"))));
        // The templates themselves stay untouched outside the screen.
        Assert.Equal("", app.Sm.openGateTemplate1!.GetComponent<OpenGate>()!.texto!.Text);
        // A template without a parent is outside the object tree, so it can serve as a source for
        // copies without appearing as a gate.
        Assert.Null(app.Sm.openGateTemplate1.Parent);
    }

    /// <summary>
    /// The GetZona component is what tells a zone toggle from other children of the container.
    /// </summary>
    private static bool IsToggle(UiObject o) => o.GetComponent<GetZona>() != null;
}

/// <summary>What flipping zone toggles does to the chosen zones.</summary>
public class ZoneToggleTests
{
    // G (kind 3) has no toggle, so it is never chosen.
    private const string Zona = "N1-1-X;N2-2-Y;G-3-G;N3-1-Z";

    /// <summary>
    /// Left: names tapped in turn; right: the stored result. Tapping N3, N2, N1 clears the three
    /// toggles and stores an empty string; tapping N3 once more stores "N3-1-Z".
    /// </summary>
    public static TheoryData<string[], string> Flips => new()
    {
        { ["N1"], "N2-2-Y;N3-1-Z" },
        { ["N1", "N1"], "N1-1-X;N2-2-Y;N3-1-Z" },
        { ["N1", "N3", "N1"], "N1-1-X;N2-2-Y" },
        { ["N3", "N2", "N1"], "" },
        { ["N3", "N2", "N1", "N3"], "N3-1-Z" },
    };

    /// <summary>
    /// The result depends on which toggles are on, not on the order of taps: after N1, N3, N1 the
    /// value is still N1 before N2, as in the profile.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flips))]
    public void The_chosen_zones_are_the_ticked_toggles_whole_entries_in_the_profiles_order(string[] flips, string expected)
    {
        using var app = GateApp.Start(Zona);
        GateApp.OpenForm(app);
        // Whatever was stored before, a flip writes what the toggles show.
        app.Invoke(() => app.Store.SetString(PrefKeys.NewZonas, "N1;N2;"));

        // Turns a short name into the toggle's object name: "N3" matches the entry "N3-1-Z",
        // giving "zN3-1-Z". Single makes a name that fits no entry, or several, fail at once.
        foreach (var name in flips)
            app.Tap("z" + Zona.Split(';').Single(e => e.StartsWith(name + "-", StringComparison.Ordinal)));

        Assert.Equal(expected, app.Store.GetString(PrefKeys.NewZonas));
    }

    /// <summary>
    /// A choice lasts only as long as the form is open: coming back restores the zones and switches
    /// the kept toggles on.
    /// </summary>
    [Fact]
    public void Reopening_the_form_resets_the_chosen_zones_and_shows_every_toggle_on_again()
    {
        using var app = GateApp.Start("N1-1-X;N2-2-Y");
        GateApp.OpenForm(app);
        // Kept to prove that the toggle switched off here is the same object that is on after
        // reopening.
        var n1 = app.Get("zN1-1-X");
        app.Tap("zN1-1-X");
        Assert.False(n1.GetComponent<Toggle>()!.IsOn);
        // The store follows the tap at once, without any step to confirm the form.
        Assert.Equal("N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));

        app.Invoke(app.Sm.CallHome);
        var zonas = GateApp.OpenForm(app);

        Assert.Equal("N1-1-X;N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));
        Assert.Same(n1, app.Get("zN1-1-X"));
        // Two zones, two toggles: reopening must not add a second set beside the reused one.
        Assert.Equal(2, zonas.Children.Count(c => c.GetComponent<GetZona>() != null));
        // Since the object is reused, its off state would carry over unless opening the form
        // turned it on.
        Assert.True(n1.GetComponent<Toggle>()!.IsOn);
    }

    /// <summary>
    /// The form has been opened once with both zones, so N1's toggle exists and has to be removed,
    /// not merely left unmade.
    /// </summary>
    [Fact]
    public void A_zone_gone_from_the_profile_loses_its_toggle()
    {
        using var app = GateApp.Start("N1-1-X;N2-2-Y");
        GateApp.OpenForm(app);
        app.Invoke(() =>
        {
            app.Store.SetString(PrefKeys.Zona, "N2-2-Y");
            app.Sm.CallHome();
        });
        var zonas = GateApp.OpenForm(app);
        app.Tick();

        Assert.False(app.IsShown("zN1-1-X"));
        // Checks the container as well as the lookup by name, so a toggle that was only hidden
        // would still be noticed.
        Assert.Equal(["zN2-2-Y"], zonas.Children.Where(c => c.GetComponent<GetZona>() != null).Select(c => c.Name));
        // The chosen zones are rebuilt from the new list; a zone the user no longer has must not
        // stay chosen.
        Assert.Equal("N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));
    }
}

/// <summary>
/// Steps shared by the gate tests: starting with a seeded store, recognising templates, pressing a
/// gate's control and opening the form.
/// </summary>
internal static class GateApp
{
    /// <summary>A user who has accepted the terms (no sign-in, so no request leaves) with a zone list.</summary>
    public static AppHarness Start(string zona, string? url = null) => AppHarness.Start(seed: s =>
    {
        s.SetInt(PrefKeys.Privacy, 1);
        s.SetString(PrefKeys.Zona, zona);
        if (url != null) s.SetString(PrefKeys.URL, url);
    });

    /// <summary>Which of the four gate templates a button was copied from, told by its kind caption and mark.</summary>
    public static int TemplateNumber(AppHarness app, UiObject gate)
    {
        // Position 0 holds template 1, hence the i - 1 in the lookup below.
        var templates = new[] { app.Sm.openGateTemplate1!, app.Sm.openGateTemplate2!, app.Sm.openGateTemplate3!, app.Sm.openGateTemplate4! };
        // Tuples compare by value. Assert.Single also demands that the four templates look
        // different: two alike would give two matches and fail.
        var matches = Enumerable.Range(1, 4).Where(i => Look(templates[i - 1]) == Look(gate)).ToList();
        return Assert.Single(matches);
    }

    /// <summary>
    /// Caption text and mark colour identify a template together. A gate without either part throws
    /// here instead of counting as no match.
    /// </summary>
    private static (string, Colour) Look(UiObject o) =>
        (o.FindDescendant("KindCaption")!.GetComponent<Label>()!.Text, o.FindDescendant("KindMark")!.GetComponent<Image>()!.Colour);

    public static void Press(AppHarness app, string gate, string control)
    {
        // The search starts at the named gate because the control names, such as "bIn", repeat in
        // each copy.
        var button = app.Get(gate).FindDescendant(control)!.GetComponent<Button>()!;
        // Press reports whether the button took the press, so a disabled control fails the test
        // here instead of passing as a tap without effect.
        app.Invoke(() => Assert.True(button.Press()));
    }

    /// <summary>Opens the invitation form and returns its zone container.</summary>
    public static UiObject OpenForm(AppHarness app)
    {
        app.Invoke(app.Sm.AgregarVisita);
        return app.Get("Zonas");
    }
}

/// <summary>Opening gates against the demo service and a recording peer, over loopback.</summary>
public class GateOpeningTests
{
    /// <summary>
    /// Object name made of "e" and the whole entry "Acceso Principal-1-P1"; the tests expect just
    /// "Acceso Principal" in the request.
    /// </summary>
    private const string Principal = "eAcceso Principal-1-P1";
    /// <summary>
    /// Expected names in sending order; the tests also use it as the order in which to read the
    /// values.
    /// </summary>
    private static readonly string[] GateHeaders = ["rut", "zona", "direccion", "Content-type", "Authorization"];

    [Theory]
    [InlineData("bIn", "0", false)]
    [InlineData("bOut", "1", true)]
    public async Task A_tap_sends_the_opening_request_and_the_service_records_the_event(string control, string code, bool isExit)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        var before = demo.Data.GateEvents().Count;
        // Marks where the tap's own requests begin, as the harness has already been used to sign
        // in.
        var sentBefore = app.Client.Sent.Count;

        GateApp.Press(app, Principal, control);
        app.Settle();

        var request = Assert.Single(app.Client.Sent.Skip(sentBefore));
        Assert.Equal(HttpVerb.Get, request.Method);
        Assert.Equal(demo.BaseAddress + "/api/ActivarOpenGate", request.Url);
        // Zone and direction travel in headers only, so the GET has no body.
        Assert.Null(request.Body);
        Assert.Equal(GateHeaders, request.Headers.Select(h => h.Key));
        Assert.Equal(
            [Resident, "Acceso Principal", code, "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)],
            request.Headers.Select(h => h.Value));

        // The service's view of the same tap: one event, with the code "1" understood as an exit.
        var recorded = Assert.Single(demo.Data.GateEvents().Skip(before));
        Assert.Equal("Acceso Principal", recorded.Zone);
        Assert.Equal(isExit, recorded.IsExit);

        // Success says so and changes nothing else on the screen.
        Assert.Equal("Portón abierto: Acceso Principal", app.Sm.CurrentNotice);
        Assert.True(app.IsShown("Entradas"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        Assert.Contains("Abriendo", app.ReadLog());
    }

    /// <summary>
    /// Follows one control through press, refused second call, answer and new press, with the
    /// gate's other control staying usable meanwhile.
    /// </summary>
    [Fact]
    public async Task A_tapped_control_is_busy_until_its_gate_answers()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        var before = demo.Data.GateEvents().Count;
        var entry = app.Get(Principal).FindDescendant("bIn")!;

        GateApp.Press(app, Principal, "bIn");
        // Looked at before Settle, while the answer has not yet been handled; afterwards the
        // control is pressable again.
        Assert.False(entry.GetComponent<Button>()!.Interactable);
        Assert.Equal(ScriptManager.GateOpening, entry.FindDescendant("Text")!.GetComponent<Label>()!.Text);
        Assert.True(app.Get(Principal).FindDescendant("bOut")!.GetComponent<Button>()!.Interactable);
        // Goes past the button, which can no longer be pressed, to show that the opening method
        // itself ignores a zone whose entry is still being opened.
        app.Invoke(() => app.Sm.OpenGateI("Acceso Principal")); // a second tap while busy sends nothing
        app.Settle();

        Assert.Equal(1, app.Client.Sent.Count(r => r.Url.EndsWith("/api/ActivarOpenGate", StringComparison.Ordinal)));
        // One event at the service confirms that the ignored call had no effect there either.
        Assert.Equal(1, demo.Data.GateEvents().Count - before);
        Assert.True(entry.GetComponent<Button>()!.Interactable);
        Assert.Equal("Entrar", entry.FindDescendant("Text")!.GetComponent<Label>()!.Text);

        // A press after the answer must count again, bringing the difference to two.
        GateApp.Press(app, Principal, "bIn");
        app.Settle();
        Assert.Equal(2, demo.Data.GateEvents().Count - before);
    }

    /// <summary>
    /// The first value only names the case; the action does the spoiling and runs inside Invoke,
    /// before the panel is reopened.
    /// </summary>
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
        app.Invoke(() =>
        {
            spoil(app);
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });

        // The button is still there because the zone list was left alone; only the token is wrong,
        // and the service decides that.
        GateApp.Press(app, Principal, "bIn");
        app.Settle();

        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("Entradas"));
        // Lists the public constants of PrefKeys through reflection and demands that none is
        // stored, so signing out has to clear keys added later too.
        foreach (var key in typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!))
            Assert.False(app.Store.Has(key), key);
        Assert.Equal(Resident, app.Text("LoginInput"));
        // A refused request must leave no trace among the gate events.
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
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });

        // The added entry is well formed, so it gets a button like any other, and the refusal can
        // come only from the service.
        GateApp.Press(app, "eAzotea-1-Z9", "bIn");
        app.Settle();

        Assert.Equal("No se pudo abrir Azotea: el servicio falló (404 Not Found).", app.Sm.CurrentNotice);
        Assert.True(app.IsShown("Entradas"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        // This is the difference from a 401: a 404 concerns the zone, so the token stays.
        Assert.True(app.Store.Has(PrefKeys.Token));
        Assert.Equal(before, demo.Data.GateEvents().Count);
    }

    /// <summary>
    /// A missing connection has its own wording; an HTTP failure shows the code and reason. The 307
    /// is reported like any other failure and not followed.
    /// </summary>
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
        // Only the 307 row gets a Location, and it names the real opening address, so following it
        // would be visible as an extra event.
        peer.Answer("/api/ActivarOpenGate", status, "", headers: status == 307 ? [new("Location", demo.BaseAddress + "/api/ActivarOpenGate")] : null);
        using var app = SignedIn(demo);
        var before = demo.Data.GateEvents().Count;
        var stored = app.Store.GetString(PrefKeys.Zona);
        // Set after sign-in, which needs the demo service. For status 0 the address is a closed
        // port, so the peer is left unused.
        app.Invoke(() => app.Sm.uri = status == 0 ? "http://127.0.0.1:" + SignInSupport.ClosedPort() : peer.BaseUrl);

        GateApp.Press(app, Principal, "bIn");
        app.Settle();

        Assert.Equal(notice, app.Sm.CurrentNotice);
        Assert.True(app.IsShown("Entradas"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        Assert.True(app.Store.Has(PrefKeys.Token));
        Assert.Equal(stored, app.Store.GetString(PrefKeys.Zona));
        Assert.Equal(before, demo.Data.GateEvents().Count); // the redirect to the real service was not followed
        Assert.True(app.Get(Principal).FindDescendant("bIn")!.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Both controls are pressed before any answer is handled, so the refusal is processed twice.
    /// The second time must not wipe the name and password that the first one put in the form.
    /// </summary>
    [Fact]
    public async Task Two_failed_taps_leave_the_sign_in_form_holding_the_last_credentials()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = SignedIn(demo);
        app.Invoke(() => app.Store.SetString(PrefKeys.Token, "expired"));

        GateApp.Press(app, Principal, "bIn");
        GateApp.Press(app, Principal, "bOut");
        app.Settle();

        Assert.Equal(2, app.Client.Sent.Count(r => r.Url.EndsWith("/api/ActivarOpenGate", StringComparison.Ordinal)));
        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.Equal(Resident, app.Text("LoginInput"));
        Assert.Equal(DemoServerOptions.DefaultDemoPassword, app.Get("PasswordInput").GetComponent<InputField>()!.Text);
        Assert.False(app.Store.Has(PrefKeys.Token));
    }

    /// <summary>
    /// Looks at the request as received, not as recorded by the client, which also covers the
    /// encoding of non-ASCII header values.
    /// </summary>
    [Fact]
    public async Task The_headers_reach_the_wire_in_order_and_a_200_with_any_body_counts_as_opened()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // Text that looks like a failure under status 200: the app must go by the status.
        peer.Answer("/api/ActivarOpenGate", 200, "Error: portón sin conexión");
        using var app = AppHarness.Start(seed: s =>
        {
            // No sign-in takes place, so Assert.Single on the peer's requests can count from zero.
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
        // Headers the HTTP stack adds itself are filtered out. The filter ignores case, but the
        // comparison does not.
        Assert.Equal(requestHeaders, request.Headers.Select(h => h.Key).Where(n => requestHeaders.Contains(n, StringComparer.OrdinalIgnoreCase)));
        Assert.Equal(["ñandú@example.cl", "Ñuñoa Norte", "1", "Application/json", "Bearer tok"],
            GateHeaders.Select(h => request.Header(h)));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("Entradas"));
        Assert.Equal("tok", app.Store.GetString(PrefKeys.Token));
    }

    /// <summary>
    /// Used for signing in and as the expected "rut" value and login field text.
    /// </summary>
    private const string Resident = "residente@demo.portico.cl";

    /// <summary>The demo resident signed in through the login panel, with the gates panel open.</summary>
    private static AppHarness SignedIn(DemoServer demo)
    {
        // The discovery address leads the app to the demo service, and Privacy is seeded as
        // accepted before signing in.
        var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, s => s.SetInt(PrefKeys.Privacy, 1));
        app.SignIn(Resident, DemoServerOptions.DefaultDemoPassword);
        // Stops here with a clear message if sign-in failed, before a test could fail on a missing
        // gate. The caller disposes the returned harness.
        Assert.True(app.IsShown("HomePanel"), "the demo resident should be signed in");
        app.Tap("VerEntradas");
        app.Tick();
        return app;
    }
}
