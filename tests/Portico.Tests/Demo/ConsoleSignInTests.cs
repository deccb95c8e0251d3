/*
 * Runs the staff console over HTTP against a demo service that keeps its data in a temporary
 * folder. DemoCaller plays the browser: it carries the sign-in from one request to the next and
 * leaves redirects unfollowed, so their targets can be checked. Restart replaces _server while the
 * same caller goes on, and State tells whether that caller is still signed in. The regular
 * expressions take from the pages the hidden values that a form must send back.
 */
using System.Net;
using System.Text.RegularExpressions;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// The staff console's sign-in as a concierge meets it: it returns to the page that was asked for, and a
/// console left open goes on working when the demo restarts, until "Salir" or a new password ends it.
/// </summary>
public sealed partial class ConsoleSignInTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and no sign-in or
    /// password change carries over to another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-consola-" + Guid.NewGuid().ToString("N"));
    private DemoServer _server = null!;

    public async Task InitializeAsync() => _server = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = _folder });

    public async Task DisposeAsync()
    {
        // The service is stopped first, so that it is no longer using the folder when it is
        // deleted.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("/consola/correo", "/consola/correo")]
    [InlineData("/consola", "/consola")]
    public async Task Signing_in_returns_to_the_page_asked_for(string asked, string landing)
    {
        using var lobby = new DemoCaller(_server);
        string signInPage;
        using (var anonymous = await lobby.Http.GetAsync(asked))
        {
            Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);
            // The redirect's own address is used as the sign-in page, because it carries the page
            // that was asked for.
            signInPage = anonymous.Headers.Location!.OriginalString;
        }

        using var signedIn = await lobby.ConsolePost(signInPage, "/consola/ingreso",
            ("correo", DemoAccounts.Concierge.Email), ("clave", DemoServerOptions.DefaultDemoPassword),
            ("volver", await BackField(lobby, signInPage)));

        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        Assert.Equal(landing, signedIn.Headers.Location!.OriginalString);
    }

    /// <summary>
    /// Another site, an address without a scheme that browsers would take to another host, and a
    /// path on this service but outside the console.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("//example.com/consola")]
    [InlineData("/api/Userapi")]
    public async Task A_return_page_outside_the_console_lands_on_the_console(string hostile)
    {
        using var lobby = new DemoCaller(_server);
        // The value is given both in the query and in the posted field, so neither route may let
        // it through.
        using var signedIn = await lobby.ConsolePost("/consola/ingreso?volver=" + Uri.EscapeDataString(hostile), "/consola/ingreso",
            ("correo", DemoAccounts.Concierge.Email), ("clave", DemoServerOptions.DefaultDemoPassword), ("volver", hostile));

        Assert.Equal("/consola", signedIn.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task An_open_console_goes_on_working_after_a_restart_until_Salir()
    {
        using var lobby = new DemoCaller(_server);
        using (await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }
        // The page the concierge has open, with its form, made before the restart.
        string page;
        using (var open = await lobby.Http.GetAsync("/consola"))
            page = await open.Content.ReadAsStringAsync();

        await Restart();

        Assert.Equal(HttpStatusCode.OK, await State(lobby));
        // Posts the token and resident number from the page fetched before the restart, without
        // loading a new page. This passes only if the restarted service still accepts a token it
        // issued earlier.
        using (var announced = await lobby.Http.PostAsync("/consola/anunciar", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["residente"] = ResidentOption().Match(page).Groups[1].Value,
                   ["visitante"] = "Pedro Rojas",
                   ["af"] = WebUtility.HtmlDecode(AntiForgery().Match(page).Groups[1].Value),
               })))
        {
            Assert.Equal(HttpStatusCode.Redirect, announced.StatusCode);
            Assert.StartsWith("/consola?aviso=", announced.Headers.Location!.OriginalString);
        }

        using (var left = await lobby.ConsolePost("/consola", "/consola/salir"))
            Assert.Equal(HttpStatusCode.Redirect, left.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, await State(lobby));
        // Without this second restart, a sign-out remembered only in memory would pass; the ended
        // session must not come back when the data is loaded again.
        await Restart();
        Assert.Equal(HttpStatusCode.Unauthorized, await State(lobby));
    }

    [Fact]
    public async Task A_password_change_after_a_restart_still_ends_the_console()
    {
        using var lobby = new DemoCaller(_server);
        using (await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }
        // The restart comes before the password change, so the session to be ended is one that the
        // service took over from its stored data.
        await Restart();
        Assert.Equal(HttpStatusCode.OK, await State(lobby));

        // A separate caller changes the password through the API, so the console's own caller
        // takes no part in ending its session.
        using var caller = new DemoCaller(_server);
        var token = await caller.TokenFor(DemoAccounts.Concierge.Email);
        using (var changed = await caller.Get("/api/ChangePassword", token, ("Email", DemoAccounts.Concierge.Email), ("Contra", "otra-clave-1")))
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await State(lobby));
    }

    /// <summary>Stops the service and starts it again on the same port with the same data.</summary>
    private async Task Restart()
    {
        // The port is read before the service stops and then asked for again, because callers made
        // earlier still use the old address. Stopping must come first, to free both the port and
        // the folder.
        var port = new Uri(_server.BaseAddress).Port;
        await _server.DisposeAsync();
        _server = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = _folder, Port = port });
    }

    /// <summary>
    /// OK means that the caller's console session is accepted, Unauthorized that it has ended or
    /// never began.
    /// </summary>
    private static async Task<HttpStatusCode> State(DemoCaller lobby)
    {
        using var answer = await lobby.Http.GetAsync("/consola/estado");
        return answer.StatusCode;
    }

    private static async Task<string> BackField(DemoCaller lobby, string page)
    {
        using var form = await lobby.Http.GetAsync(page);
        var match = BackInput().Match(await form.Content.ReadAsStringAsync());
        Assert.True(match.Success, "the sign-in form carries no return page");
        // Attribute values are HTML-encoded in the page, so they are decoded to get the text a
        // browser would send.
        return WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    /// <summary>
    /// The value may be empty here, so a form with a blank return page still matches; AntiForgery
    /// needs at least one character.
    /// </summary>
    [GeneratedRegex("name=\"volver\" value=\"([^\"]*)\"")]
    private static partial Regex BackInput();

    [GeneratedRegex("name=\"af\" value=\"([^\"]+)\"")]
    private static partial Regex AntiForgery();

    /// <summary>
    /// Only options whose value is all digits match, and Match takes the first of them.
    /// </summary>
    [GeneratedRegex("<option value=\"([0-9]+)\"")]
    private static partial Regex ResidentOption();
}
