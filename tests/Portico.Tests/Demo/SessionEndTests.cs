/*
 * Runs the demo server in-process and asks, over HTTP, whether credentials taken earlier still
 * open anything. Each test follows one order: sign in and collect tokens, cookies or streams,
 * prove that they work, do the thing that ends sessions, then try the same credentials again.
 * NewPassword performs either kind of password replacement, while ConsoleState and WithCookie
 * reduce a request to its status code. PushStream and ConsoleStream hand back readers already past
 * their opening lines, which Ends and NextLine then read on. The server and the tests share one
 * SteppedClock, so hours of idleness pass without waiting.
 */
using System.Net;
using System.Text.RegularExpressions;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// What a captured token or console cookie is worth afterwards, against the running demo: a password change
/// ends the account's other sessions, a reset all of them, "Salir" its own, and eight idle hours any; the push
/// and console streams they opened end with them, at once.
/// </summary>
public sealed class SessionEndTests : IAsyncLifetime
{
    /// <summary>
    /// The password NewConcierge gives its accounts; whatever is signed in with it predates
    /// NewPassword.
    /// </summary>
    private const string Old = "la-de-antes";

    /// <summary>
    /// Handed to the server in InitializeAsync. xUnit builds a new instance of this class for each
    /// test case, so advancing the clock in one does not age the sessions of another.
    /// </summary>
    private readonly SteppedClock _clock = new();
    /// <summary>
    /// Null only until xUnit has awaited InitializeAsync, which it does before the test body runs.
    /// </summary>
    private DemoServer _server = null!;

    public async Task InitializeAsync() => _server = await DemoServer.StartAsync(new DemoServerOptions { Clock = _clock });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("change", HttpStatusCode.OK)]
    [InlineData("reset", HttpStatusCode.Unauthorized)]
    public async Task Tokens_and_console_sessions_issued_before_a_new_password_are_refused_after_it(string how, HttpStatusCode ownAfter)
    {
        // The caller takes bearer tokens and the lobby signs in to the console, so both kinds of
        // session exist for the same account.
        using var caller = new DemoCaller(_server);
        using var lobby = new DemoCaller(_server);
        var email = NewConcierge();
        var own = await caller.TokenFor(email, Old);
        // A second token for the same account. NewPassword is given only the first, so a change
        // can spare that one and still has to refuse this one.
        var captured = await caller.TokenFor(email, Old);
        using (var signedIn = await lobby.ConsoleSignIn(email, Old))
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Shows that the console session works beforehand; without this the later 401 could just
        // mean that it never opened.
        Assert.Equal(HttpStatusCode.OK, await ConsoleState(lobby));

        await NewPassword(caller, how, email, own);

        Assert.Equal(HttpStatusCode.Unauthorized, await caller.ProfileStatus(captured));
        // The one result that differs by case: a change is made with this token, which goes on
        // working (200), while a reset is made with a mailed code and spares no token (401).
        Assert.Equal(ownAfter, await caller.ProfileStatus(own));
        Assert.Equal(HttpStatusCode.Unauthorized, await ConsoleState(lobby));
    }

    [Fact]
    public async Task A_console_cookie_copied_before_Salir_opens_nothing_after_it()
    {
        using var lobby = new DemoCaller(_server);
        using (var signedIn = await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword))
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Must be read while the session is still open, since the test is about a copy that
        // outlives the sign-out.
        var copied = lobby.SessionCookie();
        // With UseCookies off, the handler leaves the hand-written Cookie header alone and keeps
        // nothing the server sets. Without redirects being followed, a page that sends the visitor
        // to sign in shows as a redirect and not as the status of the page it leads to.
        using var thief = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
            { BaseAddress = new Uri(_server.BaseAddress) };
        // The copy has to work from this second client first, or the refusals below would prove
        // nothing about signing out.
        Assert.Equal(HttpStatusCode.OK, await WithCookie(thief, "/consola/estado", copied));

        using (var left = await lobby.ConsolePost("/consola", "/consola/salir"))
            Assert.Equal(HttpStatusCode.Redirect, left.StatusCode);

        // The state address refuses with 401, while the two pages below answer a closed session
        // with a redirect.
        Assert.Equal(HttpStatusCode.Unauthorized, await WithCookie(thief, "/consola/estado", copied));
        Assert.Equal(HttpStatusCode.Redirect, await WithCookie(thief, "/consola", copied));
        Assert.Equal(HttpStatusCode.Redirect, await WithCookie(thief, "/consola/correo", copied));
    }

    [Fact]
    public async Task A_console_session_ends_after_eight_idle_hours_and_use_keeps_it_open()
    {
        using var lobby = new DemoCaller(_server);
        // The answer is not checked here, because the first ConsoleState below fails if the
        // sign-in did not succeed.
        using (await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }

        // Two steps of seven hours put the second check 14 hours after the sign-in, beyond eight,
        // so it passes only if the first check restarted the idle count. The last step, 8 h 1 min
        // after the latest use, goes over the limit.
        _clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.OK, await ConsoleState(lobby));
        _clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.OK, await ConsoleState(lobby));
        _clock.Advance(TimeSpan.FromHours(8) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await ConsoleState(lobby));
    }

    [Theory]
    [InlineData("change")]
    [InlineData("reset")]
    public async Task Streams_opened_with_tokens_and_console_sessions_that_a_new_password_ended_end_at_once(string how)
    {
        using var caller = new DemoCaller(_server);
        using var lobby = new DemoCaller(_server);
        var email = NewConcierge();
        var own = await caller.TokenFor(email, Old);
        var captured = await caller.TokenFor(email, Old);
        using (await lobby.ConsoleSignIn(email, Old)) { }
        // All three streams are open before the password is replaced; opened later, they would
        // test the refusal of a new request and not the end of a running one.
        using var ownStream = await PushStream(caller, own, email, "propio");
        using var capturedStream = await PushStream(caller, captured, email, "ajeno");
        using var consoleStream = await ConsoleStream(lobby);

        await NewPassword(caller, how, email, own);

        await Ends(capturedStream);
        await Ends(consoleStream);
        // After a reset no stream is left to listen on, so the test stops here.
        if (how == "reset")
        {
            await Ends(ownStream);
            return;
        }
        // The session that changed the password keeps its stream, and hears what comes.
        var id = _server.Announce(email, "Pedro Rojas");
        // Lines of other kinds are skipped until an id line comes, and it must carry the id
        // Announce returned. Had this stream ended too, NextLine would throw.
        Assert.Equal($"id: {id}", await NextLine(ownStream, l => l.StartsWith("id:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Salir_ends_the_consoles_stream_of_that_session_and_no_other()
    {
        // Two sign-ins of one account, so what separates the streams is the session and not the
        // user.
        using var leaving = new DemoCaller(_server);
        using var staying = new DemoCaller(_server);
        foreach (var lobby in new[] { leaving, staying })
            using (await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }
        using var left = await ConsoleStream(leaving);
        using var kept = await ConsoleStream(staying);

        using (var signedOut = await leaving.ConsolePost("/consola", "/consola/salir"))
            Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);

        await Ends(left);
        // Gives the remaining stream something to report: a closed stream would make NextLine
        // throw, and an open one has to bring the event.
        _server.Announce(DemoAccounts.Resident.Email, "Pedro Rojas");
        Assert.Equal("event: changed", await NextLine(kept, l => l.StartsWith("event:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Limits each single wait. NextLine starts it afresh for every line it reads, while Ends
    /// allows it once for everything up to the end of the stream.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A device's push stream, registered and open, past its "ready" event.</summary>
    private static async Task<StreamReader> PushStream(DemoCaller caller, string token, string email, string device)
    {
        // Registering comes first, and the stream request below names the same device:
        // "x@y;desktop;propio" here, "desktop;propio" there.
        using (var registered = await caller.Get("/api/Notificacion", token, ("Data", $"{email};desktop;{device}")))
            registered.EnsureSuccessStatusCode();
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/Notificacion/Stream");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        request.Headers.TryAddWithoutValidation("Data", "desktop;" + device);
        // Returns once the headers are in. The default would wait for the whole body, which a
        // stream that stays open does not finish.
        var answer = await caller.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).WaitAsync(Patience);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var lines = new StreamReader(await answer.Content.ReadAsStreamAsync());
        // Reads up to and including the ready event, so the caller's next read starts with what
        // came after it.
        await NextLine(lines, l => l == "event: ready");
        return lines;
    }

    private static async Task<StreamReader> ConsoleStream(DemoCaller lobby)
    {
        var answer = await lobby.Http.GetAsync("/consola/eventos", HttpCompletionOption.ResponseHeadersRead).WaitAsync(Patience);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var lines = new StreamReader(await answer.Content.ReadAsStreamAsync());
        // The predicate accepts whatever comes first, so this checks the very first line of the
        // stream.
        Assert.Matches(new Regex(@"^retry: \d+$"), await NextLine(lines, _ => true));
        return lines;
    }

    private static async Task<string> NextLine(StreamReader lines, Func<string, bool> wanted)
    {
        while (true)
        {
            // ReadLineAsync gives null at the end of a stream. Turning that into an exception
            // makes a closed stream fail at once instead of looping.
            var line = await lines.ReadLineAsync().WaitAsync(Patience) ?? throw new EndOfStreamException("the stream ended");
            if (wanted(line)) return line;
        }
    }

    // The server closes the stream: whatever it still had to say, then its end (an open one keeps pinging).
    private static async Task Ends(StreamReader lines) => await lines.ReadToEndAsync().WaitAsync(Patience);

    /// <summary>A new password for the account: changed with the token <paramref name="own"/>, or reset with the code mailed.</summary>
    private static async Task NewPassword(DemoCaller caller, string how, string email, string own)
    {
        // Any other value of how takes the reset path below.
        if (how == "change")
        {
            using var changed = await caller.Get("/api/ChangePassword", own, ("Email", email), ("Contra", "la-nueva"));
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
            return;
        }

        // Recover has to run before MailedCode, which reads the code that this request had mailed.
        // The answer's body is a JSON string, so the expected text includes its quotes.
        using (await caller.Recover(email)) { }
        using var reset = await caller.Reset(email, caller.MailedCode(email));
        Assert.Equal("\"1\"", await reset.Content.ReadAsStringAsync());
    }

    private string NewConcierge()
    {
        // The random part keeps addresses distinct. An account added with this tipo is one the
        // console lets in, as the sign-ins above rely on.
        var email = $"sesion-{Guid.NewGuid():N}@demo.portico.cl";
        _server.Data.AddUser(email, Old, "11.111.111-1", "Sesión", "Prueba", tipo: "2");
        return email;
    }

    /// <summary>
    /// Asking counts as use of the session, so each call also restarts its idle time.
    /// </summary>
    private static async Task<HttpStatusCode> ConsoleState(DemoCaller lobby)
    {
        using var answer = await lobby.Http.GetAsync("/consola/estado");
        return answer.StatusCode;
    }

    private static async Task<HttpStatusCode> WithCookie(HttpClient http, string path, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Reaches the server as written only because the client passed in was built with
        // UseCookies off.
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }
}
