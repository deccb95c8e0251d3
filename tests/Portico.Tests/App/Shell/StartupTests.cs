/*
 * Checks which panel the app opens with for a given preference store, and how accepting the terms,
 * signing out and restarting change that store. Seeds are written before start-up, because the
 * first panel is chosen from what is stored then. Tests with a stored sign-in point the service
 * address at a RecordingPeer that holds its answers, which keeps the app in its waiting state.
 * Restart starts the app again on what the previous run left behind, so it shows what was really
 * saved.
 */
using Portico.Platform.Ui.Widgets;
using Portico.Platform.Ui;
using Portico.App.Service;
using Portico.App.Records;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public class StartupTests
{
    // The profile request of a stored sign-in goes to a peer that never answers while the test runs, so what
    // the test sees is the first panel and not the handling of a quick failure.
    private static async Task<RecordingPeer> SilentPeer() => (await RecordingPeer.StartAsync()).HoldEverything();

    /// <summary>
    /// In each sign-in case just one of these three may be visible.
    /// </summary>
    private static readonly string[] FirstPanels = { "Privacy", "LoginPanel", "HomePanel" };

    /// <summary>
    /// Each row is a case name, a seed given the store and the peer's address, and the expected
    /// panel. An absent expiry or "0" means not signed in, and the Privacy key then picks between
    /// terms and login. Any other expiry, even an empty or long past one, opens the home panel,
    /// whatever Privacy holds.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore, string>, string> SignInStates => new()
    {
        { "empty store", (_, _) => { }, "Privacy" },
        { "terms accepted", (s, _) => s.SetInt(PrefKeys.Privacy, 1), "LoginPanel" },
        { "expiry \"0\"", (s, _) => { s.SetInt(PrefKeys.Privacy, 1); s.SetString(PrefKeys.TokenExpiration, "0"); }, "LoginPanel" },
        { "expiry \"0\" without terms", (s, _) => s.SetString(PrefKeys.TokenExpiration, "0"), "Privacy" },
        { "empty expiry", (s, url) => { s.SetString(PrefKeys.TokenExpiration, ""); s.SetString(PrefKeys.URL, url); }, "HomePanel" },
        { "expiry long past", (s, url) => { s.SetString(PrefKeys.TokenExpiration, "Mon, 01 Jan 2001 00:00:00 GMT"); s.SetString(PrefKeys.URL, url); }, "HomePanel" },
    };

    [Theory]
    [MemberData(nameof(SignInStates))]
    public async Task The_stored_sign_in_state_chooses_the_first_panel(string _, Action<IPreferenceStore, string> seed, string expected)
    {
        await using var peer = await SilentPeer();
        using var app = AppHarness.Start(seed: s => seed(s, peer.BaseUrl));

        // The loop also checks the two panels that must stay hidden, so two panels shown together
        // would fail.
        foreach (var panel in FirstPanels)
            Assert.Equal(panel == expected, app.IsShown(panel));
        // Header and bottom bar belong to the signed-in view and must come and go with the home
        // panel.
        Assert.Equal(expected == "HomePanel", app.IsShown("HeaderPanel"));
        Assert.Equal(expected == "HomePanel", app.IsShown("BottonPanel"));
        foreach (var hidden in new[] { "ErrorPanel", "ErrorUsuarioPanel", "ErrorUserCon", "ConexionPanel", "QRPanel", "Entradas", "Sending", "CalendarPanel" })
            Assert.False(app.IsShown(hidden), hidden);
    }

    [Fact]
    public async Task A_stored_sign_in_requests_the_profile_and_shows_the_stored_name_until_it_answers()
    {
        // The peer has to hold its answer: a reply could replace the stored name before it is
        // checked.
        await using var peer = await SilentPeer();
        using var app = AppHarness.Start(seed: s =>
        {
            s.SetString(PrefKeys.TokenExpiration, "");
            s.SetString(PrefKeys.URL, peer.BaseUrl);
            s.SetString(PrefKeys.Nombre, "Ana María");
            s.SetString(PrefKeys.Apellido, "Soto");
        });

        Assert.Equal("Ana María Soto", app.Text("NombreText"));
        // The peer's address differs from run to run, so only the end of the URL is compared.
        Assert.Contains(app.Client.Sent, r => r.Url.EndsWith("/api/Userapi", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_store_marks_the_placeholder_profile()
    {
        using var app = AppHarness.Start();

        // With nothing stored, start-up itself writes "0" under NameC and fills the profile with
        // placeholder names, which the next two checks read from the session.
        Assert.Equal("0", app.Store.GetString(PrefKeys.NameC));
        Assert.Equal("Cargando", app.Sm.Session.p.Nombre);
        Assert.Equal("Usuario...", app.Sm.Session.p.Apellido);
    }

    [Fact]
    public void Accepting_the_terms_needs_the_switch_and_is_remembered()
    {
        using var app = AppHarness.Start();

        Assert.False(app.Interactable("AcceptButton"));
        app.Tap("AcceptToggle");
        Assert.True(app.Interactable("AcceptButton"));
        // Switching off again must disable the button, so its state follows the switch and is not
        // merely unlocked by the first tap.
        app.Tap("AcceptToggle");
        Assert.False(app.Interactable("AcceptButton"));
        app.Tap("AcceptToggle");
        app.Tap("AcceptButton");

        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("Privacy"));
        Assert.Equal(1, app.Store.GetInt(PrefKeys.Privacy));

        // The second run shows the login panel only if the acceptance reached the store.
        using var again = app.Restart();
        Assert.True(again.IsShown("LoginPanel"));
    }

    [Fact]
    public async Task Logout_keeps_the_address_but_no_secret_in_a_field_and_leaves_no_key_also_after_a_restart()
    {
        await using var peer = await SilentPeer();
        // The seed fills credentials, token, address, terms and zones, so that the check for
        // leftover keys has something to find.
        using var app = AppHarness.Start(seed: s =>
        {
            s.SetString(PrefKeys.TokenExpiration, "");
            s.SetString(PrefKeys.URL, peer.BaseUrl);
            s.SetString(PrefKeys.UserName, "ana@ejemplo.cl");
            s.SetString(PrefKeys.Pwd, "clave ñandú");
            s.SetString(PrefKeys.Token, "tok");
            s.SetInt(PrefKeys.Privacy, 1);
            s.SetString(PrefKeys.Zona, "A-1-x");
        });
        // A recovery code typed earlier, in the step behind the sign-in panel.
        app.Invoke(() => app.Sm.Panels.IngresoClave!.FindDescendant("ClaveCambioInput")!.GetComponent<InputField>()!.Text = "482913");

        // Signing out takes two taps: the first asks, the second confirms.
        app.Tap("SalirButton");
        app.Tap("ConfirmarSalirButton");

        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("HomePanel"));
        // The e-mail stays in its field for the next sign-in, while the password and the recovery
        // code are blanked.
        Assert.Equal(["ana@ejemplo.cl", "", ""], Secrets(app));
        // Reflection walks the constants of PrefKeys, so a key added later is covered without
        // touching this test. The cast expects each constant to be a string; one of another type
        // would throw here.
        foreach (var key in typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!))
            Assert.False(app.Store.Has(key), key);

        // Two failed answers sign out twice; the second must not blank the address the first kept.
        app.Invoke(app.Sm.Logout);
        Assert.Equal(["ana@ejemplo.cl", "", ""], Secrets(app));

        using var again = app.Restart();
        Assert.True(again.IsShown("Privacy"));
        again.Tap("AcceptToggle");
        again.Tap("AcceptButton");
        Assert.True(again.IsShown("LoginPanel"));
        // The e-mail survived only in the field, not in the store, so a new run starts with all
        // three empty.
        Assert.Equal(["", "", ""], Secrets(again));
    }

    /// <summary>
    /// The order is e-mail, password, recovery code, and the expected arrays above rely on it.
    /// </summary>
    private static string[] Secrets(AppHarness app) =>
    [
        Field(app.Sm.Panels.LoginPanel!, "LoginInput"), Field(app.Sm.Panels.LoginPanel!, "PasswordInput"),
        Field(app.Sm.Panels.IngresoClave!, "ClaveCambioInput"),
    ];

    /// <summary>
    /// Searches below the given panel only, so an input of the same name elsewhere is not picked
    /// up. A missing panel, field or component ends the test with an exception.
    /// </summary>
    private static string Field(UiObject panel, string name) => panel.FindDescendant(name)!.GetComponent<InputField>()!.Text;

    [Fact]
    public void Message_panels_close_with_their_control()
    {
        using var app = AppHarness.Start();
        foreach (var name in new[] { "ErrorPanel", "ErrorUsuarioPanel", "ErrorUserCon", "ConexionPanel" })
        {
            // The panels are switched on directly, without provoking the failures that would show
            // them.
            app.Invoke(() => app.Screen.Root.FindDescendant(name)!.SetActive(true));
            Assert.False(string.IsNullOrWhiteSpace(app.Get(name).FindDescendant("Body")!.GetComponent<Portico.Platform.Ui.Widgets.Label>()!.Text));
            // All four panels have a child called CloseButton, so it is looked up inside the panel
            // under test and pressed there.
            app.Invoke(() => app.Get(name).FindDescendant("CloseButton")!.GetComponent<Portico.Platform.Ui.Widgets.Button>()!.Press());
            Assert.False(app.IsShown(name));
        }
    }
}
