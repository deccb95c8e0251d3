/*
 * Checks when console sessions and API tokens stop working, using a demo server started anew for
 * each test and a clock advanced by hand. Each test first shows that a credential is accepted,
 * then ends it by a password change, a reset, a sign-out or idle time, and asks again.
 * ConsoleState asks with a caller's own session, while WithCookie replays a copied cookie from a
 * client that holds no session.
 */
using System.Net;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// What a captured token or console cookie is worth afterwards, against the running demo: a password change
/// ends the account's other sessions, a reset all of them, "Salir" its own, and eight idle hours any.
/// </summary>
public sealed class SessionEndTests : IAsyncLifetime
{
    /// <summary>
    /// Starting password of the accounts from NewConcierge; every session in the theory is opened
    /// with it before it is replaced.
    /// </summary>
    private const string Old = "la-de-antes";

    private readonly SteppedClock _clock = new();
    private DemoServer _server = null!;

    public async Task InitializeAsync() => _server = await DemoServer.StartAsync(new DemoServerOptions { Clock = _clock });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The cases differ only in the token that asked for the change: it survives its own password
    /// change (200), but a reset, which is requested without any token, ends it too (401).
    /// </summary>
    [Theory]
    [InlineData("change", HttpStatusCode.OK)]
    [InlineData("reset", HttpStatusCode.Unauthorized)]
    public async Task Tokens_and_console_sessions_issued_before_a_new_password_are_refused_after_it(string how, HttpStatusCode ownAfter)
    {
        using var caller = new DemoCaller(_server);
        using var lobby = new DemoCaller(_server);
        var email = NewConcierge();
        // Two tokens for one account: own makes the change, captured stands for a copy held
        // elsewhere.
        var own = await caller.TokenFor(email, Old);
        var captured = await caller.TokenFor(email, Old);
        using (var signedIn = await lobby.ConsoleSignIn(email, Old))
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Confirms the console session works beforehand, so the 401 at the end can only come from
        // the new password.
        Assert.Equal(HttpStatusCode.OK, await ConsoleState(lobby));

        if (how == "change")
        {
            using var changed = await caller.Get("/api/ChangePassword", own, ("Email", email), ("Contra", "la-nueva"));
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        }
        else
        {
            // The recovery answer is not needed; the code is read from the mail.
            using (await caller.Recover(email)) { }
            using var reset = await caller.Reset(email, caller.MailedCode(email));
            Assert.Equal("\"1\"", await reset.Content.ReadAsStringAsync());
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await caller.ProfileStatus(captured));
        Assert.Equal(ownAfter, await caller.ProfileStatus(own));
        Assert.Equal(HttpStatusCode.Unauthorized, await ConsoleState(lobby));
    }

    [Fact]
    public async Task A_console_cookie_copied_before_Salir_opens_nothing_after_it()
    {
        using var lobby = new DemoCaller(_server);
        using (var signedIn = await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword))
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Copied while the session is live, before signing out can clear it from the caller.
        var copied = lobby.SessionCookie();
        // With UseCookies off, the handler keeps no cookies of its own and the hand-written Cookie
        // header is what gets sent. Redirects are not followed, so the tests see the redirect
        // itself.
        using var thief = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
            { BaseAddress = new Uri(_server.BaseAddress) };
        Assert.Equal(HttpStatusCode.OK, await WithCookie(thief, "/consola/estado", copied));

        using (var left = await lobby.ConsolePost("/consola", "/consola/salir"))
            Assert.Equal(HttpStatusCode.Redirect, left.StatusCode);

        // The state endpoint answers a dead session with 401, while the two pages below redirect.
        Assert.Equal(HttpStatusCode.Unauthorized, await WithCookie(thief, "/consola/estado", copied));
        Assert.Equal(HttpStatusCode.Redirect, await WithCookie(thief, "/consola", copied));
        Assert.Equal(HttpStatusCode.Redirect, await WithCookie(thief, "/consola/correo", copied));
    }

    [Fact]
    public async Task A_console_session_ends_after_eight_idle_hours_and_use_keeps_it_open()
    {
        using var lobby = new DemoCaller(_server);
        using (await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }

        // Two steps of seven hours make fourteen since sign-in, past the eight-hour limit, so the
        // second 200 shows that the first request restarted the idle count.
        _clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.OK, await ConsoleState(lobby));
        _clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.OK, await ConsoleState(lobby));
        // Eight hours and one minute since the last request, just over the limit.
        _clock.Advance(TimeSpan.FromHours(8) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await ConsoleState(lobby));
    }

    /// <summary>
    /// Creates the account with tipo "2", which the theory needs to be able to sign in to the
    /// console as well as obtain tokens.
    /// </summary>
    private string NewConcierge()
    {
        var email = $"sesion-{Guid.NewGuid():N}@demo.portico.cl";
        _server.Data.AddUser(email, Old, "11.111.111-1", "Sesión", "Prueba", tipo: "2");
        return email;
    }

    private static async Task<HttpStatusCode> ConsoleState(DemoCaller lobby)
    {
        using var answer = await lobby.Http.GetAsync("/consola/estado");
        return answer.StatusCode;
    }

    /// <summary>
    /// Sets the cookie on the single request, so nothing carries over from one call to the next.
    /// </summary>
    private static async Task<HttpStatusCode> WithCookie(HttpClient http, string path, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }
}
