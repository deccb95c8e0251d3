/*
 * Drives sign-in from the login form to the home panel and checks what is shown, stored, sent and
 * logged. The sequence under test is a discovery request carrying the e-mail, a token request to
 * the address it returned, and then the profile and notification calls. Tests that need real
 * accounts use a demo server, shared through DemoFixture or started with their own options, while
 * those that need odd answers or the raw request script a RecordingPeer. The two theories at the
 * end call ServiceAddress directly, without an app.
 */
using System.Text;
using Portico.App.Records;
using Portico.App.Service;
using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.App.SignIn;

/// <summary>
/// The class fixture shares one demo server among these tests, while each test that needs an app
/// starts its own AppHarness, so stored values do not pass between tests.
/// </summary>
public class SignInTests : IClassFixture<DemoFixture>
{
    private const string Resident = "residente@demo.portico.cl";
    private const string DemoPassword = DemoServerOptions.DefaultDemoPassword;
    private readonly DemoFixture _demo;

    public SignInTests(DemoFixture demo) { _demo = demo; }

    /// <summary>
    /// Starts with the terms already accepted, so the app opens on the login form. Plain http stays
    /// refused beyond loopback unless a test asks for it.
    /// </summary>
    private AppHarness StartAtLogin(string discoveryUrl, bool allowInsecureHttp = false) =>
        AppHarness.Start(new HarnessOptions { DiscoveryUrl = discoveryUrl, AllowInsecureHttp = allowInsecureHttp },
            SignInSupport.TermsAccepted);

    [Fact]
    public void A_resident_signs_in_is_remembered_and_is_home_again_after_a_restart()
    {
        using var app = StartAtLogin(_demo.DiscoveryUrl);
        app.SignIn(Resident, DemoPassword);

        // The values are read straight from the store because the restart at the end has only
        // these to work from.
        var store = app.Store;
        Assert.Equal(Resident, store.GetString(PrefKeys.UserName));
        Assert.Equal(DemoPassword, store.GetString(PrefKeys.Pwd));
        Assert.Equal(_demo.Server.BaseAddress, store.GetString(PrefKeys.URL));
        Assert.Equal(1, store.GetInt(PrefKeys.Login));
        var token = store.GetString(PrefKeys.Token);
        Assert.NotEmpty(token);
        Assert.NotEmpty(store.GetString(PrefKeys.TokenExpiration));
        Assert.Equal("Ana María", store.GetString(PrefKeys.Nombre));
        Assert.Equal("Soto Díaz", store.GetString(PrefKeys.Apellido));
        foreach (var key in new[] { PrefKeys.Rut, PrefKeys.Email, PrefKeys.Empresa, PrefKeys.Zona })
            Assert.NotEmpty(store.GetString(key));

        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("LoginPanel"));
        // The greeting takes the first word of each stored name: "Ana María" and "Soto Díaz" give
        // "Ana Soto".
        Assert.Equal("Ana Soto", app.Text("NombreText"));
        Assert.True(app.IsShown("VerEntradas"));
        Assert.True(app.LoginButtonPressable());
        foreach (var panel in new[] { "ErrorPanel", "ErrorUserCon", "ConexionPanel", "ErrorUsuarioPanel" })
            Assert.False(app.IsShown(panel), panel);

        // The password goes only in the token request's body; the discovery endpoint sees the e-mail alone.
        var discovery = app.Client.Sent.Single(r => r.Url == _demo.DiscoveryUrl);
        // This compares sequences, so an extra header, or the same two in another order, fails as
        // well.
        Assert.Equal(new[] { "Email", "Content-type" }, discovery.Headers.Select(h => h.Key));
        Assert.Equal(Resident, discovery.HeaderValue("Email"));
        Assert.DoesNotContain(app.Client.Sent.Where(r => !r.Url.EndsWith("/Token", StringComparison.Ordinal)),
            r => r.Headers.Any(h => h.Value.Contains(DemoPassword, StringComparison.Ordinal)));
        // After discovery the push bridge was started and its registration sent again.
        Assert.Equal(1, app.Notifications.Initializations);
        Assert.Contains(app.Client.Sent, r => r.Url.EndsWith("/api/Notificacion", StringComparison.Ordinal));

        // The log is read after the whole exchange, so it covers the discovery, token and profile
        // steps together.
        var log = app.ReadLog();
        Assert.DoesNotContain(DemoPassword, log);
        Assert.DoesNotContain(token, log);

        // Home is checked before Settle and again after it, so the restored session has to open
        // there and also remain there once pending work is done.
        using var again = app.Restart();
        Assert.True(again.IsShown("HomePanel"));
        again.Settle();
        Assert.Equal("Ana Soto", again.Text("NombreText"));
        Assert.True(again.IsShown("HomePanel"));
    }

    /// <summary>
    /// A null panel means that none of the four error panels may appear. The stored number also
    /// tells failures apart: a refused connection leaves 2, the other cases 0.
    /// </summary>
    public static TheoryData<string, string?, int> TokenFailures => new()
    {
        // case, panel shown, stored "Login"
        { "closed port", "ErrorPanel", 2 },
        { "unresolvable host", "ConexionPanel", 0 },
        { "wrong password", "ErrorUserCon", 0 },
        { "status 401", null, 0 },
    };

    [Theory]
    [MemberData(nameof(TokenFailures))]
    public async Task Each_token_failure_shows_its_panel_and_stores_its_outcome(string failure, string? panel, int login)
    {
        await using var peer = await RecordingPeer.StartAsync();
        var discoveryUrl = peer.BaseUrl + "/api/GetIP";
        var password = "incorrecta";
        // Each case makes the token step fail in a different way while discovery succeeds. Only
        // "wrong password" uses the demo server and leaves the peer idle; the others let the peer
        // hand out the address to try.
        switch (failure)
        {
            case "closed port":
                peer.Answer("/api/GetIP", body: "http://127.0.0.1:" + SignInSupport.ClosedPort());
                break;
            case "unresolvable host":
                // The .invalid top-level domain is reserved and never resolves, so this fails at
                // name lookup, before any connection is attempted.
                peer.Answer("/api/GetIP", body: "https://portico.x.invalid");
                break;
            case "wrong password":
                discoveryUrl = _demo.DiscoveryUrl;
                break;
            case "status 401":
                peer.Answer("/api/GetIP", body: peer.BaseUrl).Answer("/Token", 401, """{"error":"unauthorized"}""");
                break;
        }

        using var app = StartAtLogin(discoveryUrl);
        app.Store.SetInt(PrefKeys.Login, 1); // an earlier success must not survive a failure
        app.SignIn(Resident, password);

        // When panel is null the comparison is false for every name, so the 401 case requires all
        // four to stay hidden.
        foreach (var p in new[] { "ErrorPanel", "ErrorUserCon", "ConexionPanel", "ErrorUsuarioPanel" })
            Assert.Equal(p == panel, app.IsShown(p));
        // Recovery stays the link, whatever the refusal.
        Assert.True(app.IsShown("OlvideContraButton"));
        Assert.Equal(login, app.Store.GetInt(PrefKeys.Login));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("HomePanel"));
        Assert.True(app.LoginButtonPressable());
        Assert.False(app.Store.Has(PrefKeys.TokenExpiration));
        // The typed password is stored even though the sign-in failed; only the expiry has to be
        // absent.
        Assert.Equal(password, app.Store.GetString(PrefKeys.Pwd));
        Assert.DoesNotContain(password, app.ReadLog());
    }

    [Fact]
    public void A_refused_password_then_the_right_one_signs_in_and_clears_the_message()
    {
        // Both attempts run in the same app, so the message left by the first is really there for
        // the second to clear.
        using var app = StartAtLogin(_demo.DiscoveryUrl);
        app.SignIn(Resident, "incorrecta");
        Assert.True(app.IsShown("ErrorUserCon"));

        app.SignIn(Resident, DemoPassword);
        Assert.False(app.IsShown("ErrorUserCon"));
        Assert.True(app.IsShown("HomePanel"));
        Assert.Equal(1, app.Store.GetInt(PrefKeys.Login));
    }

    [Fact]
    public async Task A_password_with_form_characters_reaches_the_service_intact()
    {
        // Each character breaks a different mistake: trimming loses the leading space, a raw & or
        // = splits the form, a raw + is decoded as a space, % starts an escape, and ñ depends on
        // UTF-8.
        const string password = " a&b=c+d e%ñ";
        // The demo accepts only the exact password, so any character changed on the way fails the sign-in.
        await using var server = await DemoServer.StartAsync(new DemoServerOptions { DemoPassword = password });
        using var app = StartAtLogin(server.DiscoveryUrl);
        app.SignIn(Resident, password);

        Assert.True(app.IsShown("HomePanel"));
        Assert.Equal(password, app.Store.GetString(PrefKeys.Pwd));
        var log = app.ReadLog();
        Assert.DoesNotContain(password, log);
        // The encoded form is searched for too, since a logged request body would contain that and
        // not the plain text.
        Assert.DoesNotContain(Portico.Platform.Net.FormEncoding.Encode(password), log);
    }

    [Fact]
    public async Task The_token_request_on_the_wire_is_one_urlencoded_form_with_no_header_of_ours()
    {
        const string password = " a&b=c+d e%ñ";
        await using var peer = await RecordingPeer.StartAsync();
        // No answer is scripted beyond discovery and the token, because the assertions concern
        // only the token request and the values stored from its reply.
        peer.Answer("/api/GetIP", body: peer.BaseUrl)
            .Answer("/Token", body: """{"access_token":"t0k","expires":"mañana"}""", contentType: "application/json");
        using var app = StartAtLogin(peer.BaseUrl + "/api/GetIP");
        app.SignIn("ana+1@example.cl", password);

        var token = peer.Requests.Single(r => r.Path == "/Token");
        Assert.Equal("POST", token.Method);
        // The + in the e-mail becomes %2B and @ becomes %40. In the password each space becomes +,
        // while ñ becomes %C3%B1, its two UTF-8 bytes.
        Assert.Equal("username=ana%2B1%40example.cl&password=+a%26b%3Dc%2Bd+e%25%C3%B1&grant_type=password", token.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", token.Header("Content-Type"));
        Assert.Equal(Encoding.UTF8.GetByteCount(token.BodyText).ToString(), token.Header("Content-Length"));
        // A Content-Length without Transfer-Encoding means that the body goes out whole and not in
        // chunks.
        Assert.Null(token.Header("Transfer-Encoding"));
        Assert.Null(token.Header("Authorization"));
        Assert.Null(token.Header("Email"));
        Assert.Equal("t0k", app.Store.GetString(PrefKeys.Token));
        // "mañana" is not a date, so this also shows that the expiry is stored as the text
        // received, with its non-ASCII letter intact.
        Assert.Equal("mañana", app.Store.GetString(PrefKeys.TokenExpiration));
    }

    [Fact]
    public async Task A_token_answer_that_is_not_JSON_keeps_the_form_usable()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/GetIP", body: peer.BaseUrl).Answer("/Token", body: "<html>mantenimiento</html>", contentType: "text/html");
        using var app = StartAtLogin(peer.BaseUrl + "/api/GetIP");

        app.SignIn("ana@example.cl", "secreto");
        app.SignIn("ana@example.cl", "secreto"); // "Login" is 1 now, so this press keeps the button disabled

        // Two token requests show that the second press also got through to the service, so the
        // unreadable first answer did not block the form.
        Assert.Equal(2, peer.Requests.Count(r => r.Path == "/Token"));
        // The status was 200, which is enough to store 1 here, although no token could be read
        // from the body. The app therefore stays on the login panel with Login set.
        Assert.Equal(1, app.Store.GetInt(PrefKeys.Login));
        Assert.False(app.Store.Has(PrefKeys.Token));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("HomePanel"));
        Assert.True(app.LoginButtonPressable());
    }

    /// <summary>
    /// One row for each missing field. Nothing is stored either, so a half-filled form leaves no
    /// user name or password behind.
    /// </summary>
    [Theory]
    [InlineData("", "secreto")]
    [InlineData("ana@example.cl", "")]
    public void An_empty_field_sends_nothing_and_leaves_the_button_pressable(string email, string password)
    {
        using var app = StartAtLogin(_demo.DiscoveryUrl);
        app.SignIn(email, password);

        Assert.Empty(app.Client.Sent);
        Assert.False(app.Store.Has(PrefKeys.UserName));
        Assert.False(app.Store.Has(PrefKeys.Pwd));
        Assert.True(app.Interactable("LoginButton"));
        Assert.Equal(1, app.Sm.Session.numeroIntentos);
    }

    /// <summary>
    /// The error status shows no user panel, while every 200 answer without a usable address does.
    /// The text "null" and white space count as no address; the last two rows hold text that fails
    /// the address rules.
    /// </summary>
    public static TheoryData<string, int, string, bool> DiscoveryRefusals => new()
    {
        // case, status, answer text, ErrorUsuarioPanel shown
        { "status 404", 404, "", false },
        { "no address", 200, "null", true },
        { "white space only", 200, " \r\n ", true },
        { "host without scheme", 200, "servicio.example.cl", true },
        { "plain http to another host", 200, "http://servicio.example.cl", true },
    };

    [Theory]
    [MemberData(nameof(DiscoveryRefusals))]
    public async Task A_discovery_that_gives_no_usable_address_stops_the_sign_in(string _, int status, string answer, bool userPanel)
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/GetIP", status, answer);
        using var app = StartAtLogin(peer.BaseUrl + "/api/GetIP");
        // An address from an earlier sign-in is planted so that the test can see it removed;
        // otherwise a refused discovery could go on to use the old service.
        app.Store.SetString(PrefKeys.URL, "https://viejo.example.cl");
        app.Store.SetInt(PrefKeys.Login, 1); // Login leaves the button disabled then; the stop must free it
        app.SignIn("ana@example.cl", "secreto");

        Assert.Equal(userPanel, app.IsShown("ErrorUsuarioPanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        // The one request is the discovery itself, so no token request followed and the password
        // was not sent.
        Assert.Single(peer.Requests);
        Assert.Single(app.Client.Sent);
        Assert.False(app.Store.Has(PrefKeys.URL));
        Assert.Equal("", app.Sm.Shell.Account.Address);
        Assert.Equal("ana@example.cl", app.Store.GetString(PrefKeys.UserName));
        Assert.True(app.LoginButtonPressable());
        if (status == 404) Assert.Contains("error en el servidor", app.ReadLog());
    }

    [Fact]
    public void An_email_that_no_organisation_knows_shows_the_unknown_user_message()
    {
        using var app = StartAtLogin(_demo.DiscoveryUrl);
        app.SignIn("nadie@example.cl", "secreto");

        Assert.True(app.IsShown("ErrorUsuarioPanel"));
        // The demo answered the discovery, and the sign-in ended there: the single request sent is
        // that one.
        Assert.Single(app.Client.Sent);
        Assert.True(app.LoginButtonPressable());
    }

    [Fact]
    public async Task The_discovered_address_is_trimmed_and_joined_with_one_slash()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // The answer ends in a slash and a line break. The stored address loses the line break but
        // keeps the slash, so joining must not add a second one.
        peer.Answer("/api/GetIP", body: peer.BaseUrl + "/\r\n")
            .Answer("/Token", body: """{"access_token":"t0k","expires":"x"}""", contentType: "application/json")
            .Answer("/api/Userapi", body: "null");
        using var app = StartAtLogin(peer.BaseUrl + "/api/GetIP");
        app.SignIn("ana@example.cl", "secreto");

        Assert.Equal(peer.BaseUrl + "/", app.Store.GetString(PrefKeys.URL));
        Assert.Contains(peer.Requests, r => r.Target == "/Token");
        Assert.Contains(peer.Requests, r => r.Target == "/api/Userapi");
        Assert.Contains(peer.Requests, r => r.Target == "/api/Notificacion");
        // Target begins at the path, as the comparisons above show, so the two slashes after the
        // scheme cannot trigger this check.
        Assert.DoesNotContain(peer.Requests, r => r.Target.Contains("//", StringComparison.Ordinal));
        Assert.True(app.IsShown("HomePanel"));
    }

    [Fact]
    public async Task Plain_http_to_another_host_is_used_only_when_the_settings_allow_it()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // The discovery URL may be plain http on loopback in any case; the setting matters for
        // this address, which is on another host.
        peer.Answer("/api/GetIP", body: "http://portico.x.invalid");
        using var app = StartAtLogin(peer.BaseUrl + "/api/GetIP", allowInsecureHttp: true);
        app.SignIn("ana@example.cl", "secreto");

        // Accepted, so the token request went out and met a host that does not exist.
        Assert.Equal("http://portico.x.invalid", app.Store.GetString(PrefKeys.URL));
        Assert.True(app.IsShown("ConexionPanel"));
        Assert.False(app.IsShown("ErrorUsuarioPanel"));
    }

    [Fact]
    public void A_discovery_address_without_https_is_never_asked()
    {
        // Here the discovery URL itself breaks the rule, so the refusal has to come before the
        // first request. The user sees no unknown-user panel, and the reason goes to the log.
        using var app = StartAtLogin("http://descubrimiento.x.invalid/api/GetIP");
        app.SignIn("ana@example.cl", "secreto");

        Assert.Empty(app.Client.Sent);
        Assert.True(app.LoginButtonPressable());
        Assert.False(app.IsShown("ErrorUsuarioPanel"));
        Assert.Contains("https", app.ReadLog());
    }

    [Fact]
    public async Task An_email_holding_a_line_break_never_reaches_a_header()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/GetIP", body: peer.BaseUrl);
        using var app = StartAtLogin(peer.BaseUrl + "/api/GetIP");
        // Discovery sends the e-mail as a header value, where the CR and LF would end the line and
        // turn the rest into a header of its own. The whole request is dropped, not just the extra
        // text.
        app.SignIn("ana@example.cl\r\nX-Inyectado: 1", "secreto");

        Assert.Empty(peer.Requests);
        Assert.False(app.Store.Has(PrefKeys.URL));
        Assert.True(app.LoginButtonPressable());
        Assert.True(app.IsShown("LoginPanel"));
        Assert.DoesNotContain("secreto", app.ReadLog());
    }

    /// <summary>
    /// Refusal returns null for a usable address. Any 127.x.x.x address counts as loopback, but
    /// 127.0.0.1.example.cl is an ordinary host name and does not. Allowing insecure http admits
    /// http to other hosts, yet neither ftp nor an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("https://servicio.example.cl", false, true)]
    [InlineData("http://127.0.0.1:5000", false, true)]
    [InlineData("http://127.10.0.3", false, true)]
    [InlineData("http://[::1]:8080/", false, true)]
    [InlineData("http://localhost:5000", false, true)]
    [InlineData("http://servicio.example.cl", false, false)]
    [InlineData("http://servicio.example.cl", true, true)]
    [InlineData("http://127.0.0.1.example.cl", false, false)]
    [InlineData("ftp://servicio.example.cl", true, false)]
    [InlineData("servicio.example.cl", true, false)]
    public void Only_https_or_loopback_addresses_are_used(string address, bool allowInsecure, bool usable) =>
        Assert.Equal(usable, ServiceAddress.Refusal(address, allowInsecure) == null);

    [Theory]
    [InlineData("https://s.cl", "/api/Userapi", "https://s.cl/api/Userapi")]
    [InlineData("https://s.cl/", "/api/Userapi", "https://s.cl/api/Userapi")]
    [InlineData("https://s.cl/portico/\n", "/Token", "https://s.cl/portico/Token")]
    [InlineData("https://s.cl", "/api/InNotificacion/7", "https://s.cl/api/InNotificacion/7")]
    public void A_path_follows_the_base_address_after_exactly_one_slash(string baseAddress, string path, string expected) =>
        Assert.Equal(expected, ServiceAddress.Join(baseAddress, path));
}
