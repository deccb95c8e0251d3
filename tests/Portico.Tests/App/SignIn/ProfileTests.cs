/*
 * Checks what the app does with the profile request it sends for a signed-in user: names and zones
 * go to the store, the header shows a short name, and a refusal signs the user out. Two tests use
 * the demo service shared through DemoFixture; the others use a RecordingPeer with a scripted
 * answer, or no service address at all. SignInSupport seeds the store so that most tests begin
 * already signed in, and Settle then lets the pending request finish before the checks.
 */
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.App.SignIn;

/// <summary>
/// The fixture is created once for this class and shared by its tests, so they should not change
/// the demo service's state.
/// </summary>
public class ProfileTests : IClassFixture<DemoFixture>
{
    private readonly DemoFixture _demo;

    public ProfileTests(DemoFixture demo) { _demo = demo; }

    [Fact]
    public void The_concierge_has_no_gates_control()
    {
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = _demo.DiscoveryUrl }, SignInSupport.TermsAccepted);
        app.SignIn("conserje@demo.portico.cl", Portico.DemoService.DemoServerOptions.DefaultDemoPassword);

        Assert.True(app.IsShown("HomePanel"));
        // The missing control depends on the account: the profiles in the Answers theory below all
        // keep it.
        Assert.False(app.IsShown("VerEntradas"));
        Assert.Equal("Jorge Muñoz", app.Text("NombreText"));
    }

    [Fact]
    public void A_token_the_service_refuses_signs_out_and_empties_the_store()
    {
        // The token is one the demo service does not accept, while the address is real, so the
        // request is sent and refused there.
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = _demo.DiscoveryUrl },
            SignInSupport.SignedIn(_demo.Server.BaseAddress, token: "caducado"));
        // Before Settle the stored sign-in is still taken at its word and home is shown; the
        // refusal arrives only afterwards.
        Assert.True(app.IsShown("HomePanel"));
        app.Settle();

        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("HomePanel"));
        // The e-mail is kept in the login field although its key is removed from the store.
        Assert.Equal("ana@example.cl", app.Text("LoginInput"));
        foreach (var key in new[] { PrefKeys.Privacy, PrefKeys.URL, PrefKeys.UserName, PrefKeys.Pwd, PrefKeys.Token,
                     PrefKeys.TokenExpiration, PrefKeys.Login })
            Assert.False(app.Store.Has(key), key);
        Assert.DoesNotContain("caducado", app.ReadLog());

        using var again = app.Restart();
        Assert.True(again.IsShown("Privacy"));
    }

    [Fact]
    public void A_profile_request_the_client_refuses_at_once_still_ends_signed_out()
    {
        // No usable service address: the client refuses the request before anything is sent.
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(""));
        // Even with nothing sent, the failure must follow the same path as a refused token and not
        // leave the home panel open.
        app.Settle();

        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("HeaderPanel"));
        Assert.False(app.Store.Has(PrefKeys.TokenExpiration));
    }

    /// <summary>
    /// The label joins the first word of each name: "Ana María" and "Soto Díaz" give "Ana Soto".
    /// Splitting " Ana" at the space yields an empty first word, hence " Soto". Without surnames
    /// the name is stored but the header keeps its earlier text.
    /// </summary>
    public static TheoryData<string, string, string, string?> Answers => new()
    {
        // case, answer, header label, stored "Nombre" (null: the earlier profile stays)
        { "whole profile", """{"Rut":"1-9","Nombre":"Ana María","Apellido":"Soto Díaz","Email":"a@b.cl","Empresa":"E","Zona":"Z1-e-1;Z2-s-2","Tipo":"1"}""", "Ana Soto", "Ana María" },
        { "member names in lower case", """{"nombre":"Ana","apellido":"Soto"}""", "Ana Soto", "Ana" },
        { "first names with a leading space", """{"Nombre":" Ana","Apellido":"Soto Díaz"}""", " Soto", " Ana" },
        { "no surnames", """{"Nombre":"Ana"}""", "Previo Perfil", "Ana" },
        { "nothing found", "null", "Previo Perfil", null },
        { "not JSON", "<html>caído</html>", "Previo Perfil", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_profile_answer_is_stored_and_named_in_the_header(string _, string answer, string label, string? nombre)
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: answer, contentType: "application/json; charset=utf-8");
        // The earlier profile is written over the signed-in seed, so each row shows either
        // replacement or survival of known values.
        using var app = AppHarness.Start(seed: s =>
        {
            SignInSupport.SignedIn(peer.BaseUrl)(s);
            s.SetString(PrefKeys.Nombre, "Previo");
            s.SetString(PrefKeys.Apellido, "Perfil");
            s.SetString(PrefKeys.Zona, "Vieja-e-1");
        });
        app.Settle();

        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.Equal(label, app.Text("NombreText"));
        Assert.Equal(nombre ?? "Previo", app.Store.GetString(PrefKeys.Nombre));
        // A readable profile replaces the zones as well: one without "Zona" stores an empty text.
        // An unreadable or "null" answer leaves the old zones alone.
        if (nombre != null)
            Assert.Equal(answer.Contains("Zona") ? "Z1-e-1;Z2-s-2" : "", app.Store.GetString(PrefKeys.Zona));
        else
            Assert.Equal("Vieja-e-1", app.Store.GetString(PrefKeys.Zona));
        Assert.True(app.IsShown("VerEntradas"));

        // Single also fails if the profile was requested twice.
        var request = peer.Requests.Single(r => r.Path == "/api/Userapi");
        // The names are compared in the order the app built them; the values are then read from
        // what the peer received.
        Assert.Equal(new[] { "Email", "Content-type", "Authorization" }, app.HeadersBuilt("/api/Userapi"));
        Assert.Equal("ana@example.cl", request.Header("Email"));
        Assert.Equal("Application/json", request.Header("Content-type"));
        Assert.Equal("Bearer tok-123", request.Header("Authorization"));
        Assert.DoesNotContain("tok-123", app.ReadLog());
    }
}
