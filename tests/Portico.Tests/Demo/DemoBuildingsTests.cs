/*
 * Starts both demo buildings before each test case and shuts them down after it, since xUnit makes
 * a new instance of the class, so nothing one case does to a service reaches the next. Every
 * request goes over real HTTP through a DemoCaller bound to one building. The discovery tests
 * compare the address in the answer with the two base addresses. The others take a token or a
 * console session at Los Castaños and check that what comes back names that building only.
 */
using System.Net;
using System.Text.Json;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>The demo's two buildings: each a service at its own address with its own people, found by discovery at either.</summary>
public sealed class DemoBuildingsTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it enters a test method.
    /// </summary>
    private DemoServers _demo = null!;

    public async Task InitializeAsync() => _demo = await DemoServers.StartAsync(new DemoServerOptions());

    public async Task DisposeAsync() => await _demo.DisposeAsync();

    /// <summary>
    /// The number is an index into _demo.Buildings, so these rows hold only while Los Aromos starts
    /// first and Los Castaños second.
    /// </summary>
    public static TheoryData<string, int> Accounts => new()
    {
        { DemoBuilding.LosAromos.Resident.Email, 0 },
        { DemoBuilding.LosAromos.Concierge.Email, 0 },
        { DemoBuilding.LosCastanos.Resident.Email, 1 },
        { DemoBuilding.LosCastanos.Concierge.Email, 1 },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public async Task Discovery_at_either_building_answers_an_account_with_its_own_buildings_address(string email, int building)
    {
        // If the two shared one address, the comparison in the loop would pass whichever building
        // was named.
        Assert.NotEqual(_demo.Buildings[0].BaseAddress, _demo.Buildings[1].BaseAddress);
        foreach (var asked in _demo.Buildings)
        {
            using var caller = new DemoCaller(asked);
            using var answer = await caller.Get("/api/GetIP", null, ("Email", email));
            // An account of building 1 asked about at building 0 must still answer the address of
            // building 1, and so must building 1 itself.
            Assert.Equal(_demo.Buildings[building].BaseAddress, await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Discovering_an_account_of_the_other_building_again_and_again_is_never_taken_for_guessing()
    {
        using var caller = new DemoCaller(_demo.Buildings[0]);
        // One caller asks eight times in a row, so a limit that counted these as misses within
        // eight requests would show in the status or the body.
        for (var i = 0; i < 8; i++)
        {
            using var answer = await caller.Get("/api/GetIP", null, ("Email", DemoBuilding.LosCastanos.Resident.Email));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(_demo.Buildings[1].BaseAddress, await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task An_address_no_building_holds_is_not_registered_at_either()
    {
        foreach (var asked in _demo.Buildings)
        {
            using var caller = new DemoCaller(asked);
            using var answer = await caller.Get("/api/GetIP", null, ("Email", "nadie@demo.portico.cl"));
            Assert.Equal("Usuario no registrado", await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Each_building_has_its_own_people_zones_and_feed_and_takes_no_token_of_the_other()
    {
        using var aromos = new DemoCaller(_demo[DemoBuilding.LosAromos]);
        using var castanos = new DemoCaller(_demo[DemoBuilding.LosCastanos]);
        // The token comes from Los Castaños and is then shown to both buildings: accepted there
        // for the profile and the feed, and answered 401 by Los Aromos.
        var token = await castanos.TokenFor(DemoBuilding.LosCastanos.Resident.Email);

        using (var profile = await castanos.Get("/api/Userapi", token))
        {
            using var json = JsonDocument.Parse(await profile.Content.ReadAsStringAsync());
            Assert.Equal("Los Castaños", json.RootElement.GetProperty("Empresa").GetString());
            Assert.StartsWith("Portón Norte-1-N1;", json.RootElement.GetProperty("Zona").GetString());
        }
        using (var feed = await castanos.Get("/api/RealApp", token, ("Empresa", "Los Castaños")))
        {
            var text = await feed.Content.ReadAsStringAsync();
            Assert.Contains("Sofía", text);
            Assert.DoesNotContain("Los Aromos", text);
        }
        // The other building does not know the account, nor its token.
        Assert.Equal(HttpStatusCode.Unauthorized, await aromos.ProfileStatus(token));
        // TokenFor has just succeeded with this account and this same default password, so the
        // refusal comes from the building and not from wrong credentials.
        using var refused = await aromos.Token(DemoBuilding.LosCastanos.Resident.Email, DemoServerOptions.DefaultDemoPassword);
        Assert.False(refused.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Each_buildings_console_names_its_building_and_keeps_cookies_of_its_own()
    {
        using var castanos = new DemoCaller(_demo[DemoBuilding.LosCastanos]);
        // The response is kept because its Set-Cookie headers are read at the end; GetValues
        // throws when there are none, so the test also demands that signing in sets a cookie.
        using var signedIn = await castanos.ConsoleSignIn(DemoBuilding.LosCastanos.Concierge.Email, DemoServerOptions.DefaultDemoPassword);
        using var page = await castanos.Http.GetAsync("/consola");
        // Decoded first, because accents and the middle dot may arrive as HTML entities and would
        // not match the plain text below.
        var html = WebUtility.HtmlDecode(await page.Content.ReadAsStringAsync());
        Assert.Contains("Conserjería · Edificio Los Castaños", html);
        Assert.Contains(DemoBuilding.LosCastanos.Resident.Email, html);
        Assert.DoesNotContain(DemoBuilding.LosAromos.Resident.Email, html);
        // A browser sends a host's cookies to every port: the other console's session cookie would be overwritten.
        Assert.DoesNotContain(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("portico-consola=", StringComparison.Ordinal));
    }
}
