/*
 * Runs the whole app against small local servers and checks what ends up on screen and in the
 * store for each way the service can answer. A test scripts a peer path by path, seeds the store
 * with a signed-in account or with just the accepted terms, starts the harness, and then settles
 * it or advances its clock before asserting. Answers that start-up asks for must be scripted
 * before the harness starts; scripting the same path again later changes what the next request
 * gets. Each test builds its own peers and harness, so nothing but the static helpers and data
 * tables is shared. Where a redirect is tested, a second peer is its target and must receive no
 * request.
 */
using Portico.App.Texts;
using System.Text;
using Portico.App;
using Portico.App.Service;
using Portico.App.Visits;
using Portico.App.Invitations;
using Portico.App.Shell;
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Service;

/// <summary>
/// What the user sees, and what the store keeps, for each way a small peer on 127.0.0.1 can answer: the profile at
/// start-up, the sign-in chain, and answers too long for anyone to read through.
/// </summary>
public sealed class AnswerPathTests
{
    /// <summary>
    /// The names differ on purpose from the seeded "Ana" and "Soto": a stored "Ana María" proves
    /// that an answer was saved, a stored "Ana" that it was not.
    /// </summary>
    private const string Profile =
        """{"Rut":"1-9","Nombre":"Ana María","Apellido":"Soto Díaz","Email":"ana@example.cl","Empresa":"Los Aromos","Zona":"Acceso Principal-1-A1"}""";

    /// <summary>
    /// Builds a seed that signs in first and then adds the four profile fields, so home has
    /// something to show before any answer comes. The token is not written here; it comes from the
    /// sign-in seed.
    /// </summary>
    private static Action<IPreferenceStore> SignedInWithProfile(string baseUrl) => store =>
    {
        SignInSupport.SignedIn(baseUrl)(store);
        store.SetString(PrefKeys.Nombre, "Ana");
        store.SetString(PrefKeys.Apellido, "Soto");
        store.SetString(PrefKeys.Empresa, "Los Aromos");
        store.SetString(PrefKeys.Zona, "Acceso Principal-1-A1");
    };

    /// <summary>
    /// Counts what the client sent rather than what a peer received, so requests that reach no
    /// server count too. Only the end of the address is compared, which makes the count independent
    /// of the port.
    /// </summary>
    private static int ProfileRequests(AppHarness app)
    {
        // The lock is held for the whole count, because enumerating a list while a request is
        // being added to it would throw.
        lock (app.Client.Sent) return app.Client.Sent.Count(r => r.Url.EndsWith("/api/Userapi", StringComparison.Ordinal));
    }

    /// <summary>
    /// The status column also selects the server: -1 and 0 are no HTTP codes but stand for failures
    /// below HTTP. The 302 row expects the redirect itself to be reported as a failure, not
    /// followed.
    /// </summary>
    public static TheoryData<string, int, string?> ProfileFaults => new()
    {
        // case, status (0: the connection is reset, -1: nothing listens), standing notice
        { "nothing listens", -1, Words.Current.Offline },
        { "connection reset", 0, Words.Current.Offline },
        { "server error", 500, "Sin conexión: el servicio falló (500 Internal Server Error). Mostramos tus datos guardados." },
        { "redirect to another port", 302, "Sin conexión: el servicio falló (302 Found). Mostramos tus datos guardados." },
    };

    [Theory]
    [MemberData(nameof(ProfileFaults))]
    public async Task A_passing_fault_on_the_profile_keeps_home_and_the_stored_profile(string _, int status, string? notice)
    {
        await using var peer = await RecordingPeer.StartAsync();
        await using var elsewhere = await RecordingPeer.StartAsync();
        await using var reset = RawPeer.Start(RawPeer.Behaviour.Reset);
        // For -1 and 0 this script is never asked, since the address chosen below leads elsewhere.
        // Only the 302 row gets a Location header, and it points to the second peer.
        peer.Answer("/api/Userapi", status, "", headers: status == 302 ? [new("Location", elsewhere.BaseUrl + "/api/Userapi")] : null)
            .Answer("/api/InNotificacion", body: "null");
        var address = status switch
        {
            -1 => "http://127.0.0.1:" + SignInSupport.ClosedPort(),
            0 => reset.BaseUrl,
            _ => peer.BaseUrl,
        };
        using var app = AppHarness.Start(seed: SignedInWithProfile(address));
        app.Settle();

        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.False(app.IsShown("LoginPanel"));
        // The seeded names are one word each, so the short and the full form look the same here;
        // the restart test is the one that tells them apart.
        Assert.Equal("Ana Soto", app.Text("NombreText"));
        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
        Assert.True(app.Sm.Session.IsOffline);
        // A passing fault must leave the token and the stored profile as they were, or the next
        // start would have neither a sign-in nor a name to show.
        Assert.Equal("tok-123", app.Store.GetString(PrefKeys.Token));
        Assert.Equal("Ana", app.Store.GetString(PrefKeys.Nombre));
        Assert.Equal("Acceso Principal-1-A1", app.Store.GetString(PrefKeys.Zona));
        // This matters in the 302 row: had the client followed the redirect, the signed-in request
        // would have been recorded here.
        Assert.Empty(elsewhere.Requests);

        // The notice stays, well past a short notice's time.
        app.Advance(Notices.NoticeDuration + TimeSpan.FromSeconds(1));
        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
    }

    /// <summary>
    /// Walks one session through offline, retry by timer, retry by focus, recovery and quiet. The
    /// steps build on each other through the same clock and the same peer, so their order cannot be
    /// changed.
    /// </summary>
    [Fact]
    public async Task Offline_the_profile_is_asked_again_every_30_seconds_and_on_focus_until_it_comes()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", 503).Answer("/api/InNotificacion", body: "null");
        using var app = AppHarness.Start(seed: SignedInWithProfile(peer.BaseUrl));
        app.Settle();
        Assert.True(app.Sm.Session.IsOffline);
        // The count so far is the baseline, so the later checks do not depend on how many requests
        // start-up itself makes.
        var asked = ProfileRequests(app);

        // Brackets the interval from both sides: with a 30 second retry nothing is sent after 29
        // seconds, and exactly one request goes out when the last second passes.
        app.Advance(Session.OfflineRetry - TimeSpan.FromSeconds(1));
        Assert.Equal(asked, ProfileRequests(app));
        app.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(asked + 1, ProfileRequests(app));

        // Gaining the focus asks at once, without any advance of the clock.
        app.Frames.SetFocus(true);
        app.Settle();
        Assert.Equal(asked + 2, ProfileRequests(app));

        // A short notice passes over the standing one, and the standing one comes back.
        app.Invoke(() => app.Sm.Notices.Notify("Portón abierto: Acceso Principal", NoticeTone.Success));
        // The extra 100 ms carries the clock past the end of the short notice, so that the check
        // does not fall on the very moment it expires.
        app.Advance(Notices.NoticeDuration + TimeSpan.FromMilliseconds(100));
        Assert.StartsWith("Sin conexión", app.Sm.Notices.CurrentNotice);

        // Replaces the 503 scripted at the start; the app learns of it only at its next retry.
        peer.Answer("/api/Userapi", body: Profile, contentType: "application/json");
        // A full interval is enough whether or not the request made on focus restarted the timer.
        app.Advance(Session.OfflineRetry);
        Assert.False(app.Sm.Session.IsOffline);
        Assert.Equal(Words.Current.BackOnline, app.Sm.Notices.CurrentNotice);
        // The store keeps the full "Ana María" while home shows "Ana Soto": after an answer the
        // screen takes the first word of each name field.
        Assert.Equal("Ana María", app.Store.GetString(PrefKeys.Nombre));
        Assert.Equal("Ana Soto", app.Text("NombreText"));

        // Back online: no more asking on a timer or on focus.
        var now = ProfileRequests(app);
        // Repeats both triggers that sent a request while offline, the timer over two whole
        // intervals and then the focus, and expects neither to send one now.
        app.Advance(Session.OfflineRetry * 2);
        app.Frames.SetFocus(true);
        app.Settle();
        Assert.Equal(now, ProfileRequests(app));
    }

    /// <summary>
    /// Goes offline with a 503 first, so that the refusal arrives through the retry and has a
    /// standing notice, a token and a stored name to clear away.
    /// </summary>
    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    public async Task Only_a_refused_token_ends_the_sign_in(int status)
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", 503).Answer("/api/InNotificacion", body: "null");
        using var app = AppHarness.Start(seed: SignedInWithProfile(peer.BaseUrl));
        app.Settle();
        Assert.True(app.Sm.Session.IsOffline);

        // Same path, same token, another status: 503 left the sign-in alone, while 401 or 403 must
        // end it.
        peer.Answer("/api/Userapi", status);
        app.Advance(Session.OfflineRetry);

        // The error panel and the sign-in panel are expected together, the reason and the way back
        // in.
        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.Store.Has(PrefKeys.Token));
        Assert.False(app.Store.Has(PrefKeys.Nombre));
        Assert.False(app.Sm.Session.IsOffline);
        // The standing offline notice has to go with the session, or it would promise stored data
        // that has just been removed.
        Assert.Null(app.Sm.Notices.CurrentNotice);
    }

    [Fact]
    public async Task A_restart_with_the_service_gone_opens_home_from_the_stored_profile()
    {
        // Not declared with await using, because the peer has to disappear in the middle of the
        // test and is disposed by hand there.
        var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: Profile, contentType: "application/json").Answer("/api/InNotificacion", body: "null");
        using var first = AppHarness.Start(seed: SignedInWithProfile(peer.BaseUrl));
        first.Settle();
        Assert.Equal("Ana Soto", first.Text("NombreText"));
        // Closes the port before the restart, so the second run finds nothing listening at the
        // address it has stored.
        await peer.DisposeAsync();

        using var again = first.Restart();
        again.Settle();

        Assert.True(again.IsShown("HomePanel"));
        Assert.Equal("Ana María Soto Díaz", again.Text("NombreText")); // the stored names, in full until the service answers
        Assert.Equal(Words.Current.Offline, again.Sm.Notices.CurrentNotice);
        Assert.Equal("Los Aromos", again.Store.GetString(PrefKeys.Empresa));
        // A missing service says nothing about the token, so the sign-in data survives the restart
        // as well.
        Assert.True(again.Store.Has(PrefKeys.TokenExpiration));
    }

    // ---- the sign-in chain ----

    public static TheoryData<string, int, string, string, string> SignInAnswers => new()
    {
        // case, status of the failing step, body, which step fails, notice
        { "discovery 500", 500, "", "/api/GetIP", "No se pudo iniciar sesión: el servicio falló (500 Internal Server Error)." },
        { "discovery 401", 401, "", "/api/GetIP", "No se pudo iniciar sesión: el servicio rechazó tus credenciales." },
        { "discovery gives plain http elsewhere", 200, "http://portico.example.cl", "/api/GetIP",
            "No se pudo iniciar sesión: la dirección del servicio no es segura." },
        { "token 200 without a token", 200, """{"token_type":"bearer","expires":"x"}""", "/Token",
            "No se pudo iniciar sesión: el servicio dio una respuesta ilegible." },
        { "token 503", 503, "", "/Token", "No se pudo iniciar sesión: el servicio falló (503 Service Unavailable)." },
        { "token 307 to another port", 307, "", "/Token", "No se pudo iniciar sesión: el servicio falló (307 Temporary Redirect)." },
    };

    [Theory]
    [MemberData(nameof(SignInAnswers))]
    public async Task A_sign_in_that_stops_names_its_cause_and_frees_the_button(string _, int status, string body, string step,
        string notice)
    {
        await using var peer = await RecordingPeer.StartAsync();
        await using var elsewhere = await RecordingPeer.StartAsync();
        // Every step first gets a good answer, and the last call then overrides the one under
        // test, since a later answer for a path replaces the earlier one. The order of these calls
        // therefore matters.
        peer.Answer("/api/GetIP", body: peer.BaseUrl)
            .Answer("/Token", body: """{"access_token":"t0k","expires":"x"}""", contentType: "application/json")
            .Answer("/api/Userapi", body: "null")
            .Answer(step, status, body, "application/json",
                headers: status == 307 ? [new("Location", elsewhere.BaseUrl + "/Token")] : null);
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = peer.BaseUrl + "/api/GetIP" }, SignInSupport.TermsAccepted);

        app.SignIn("ana@example.cl", "secreto");

        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("HomePanel"));
        // A chain that stopped must give the button back and restore its text, or the user could
        // not try again.
        Assert.True(app.LoginButtonPressable());
        Assert.Equal("Ingresar", app.Get("LoginButton").FindDescendant("Text")!.GetComponent<Label>()!.Text);
        // No expiry may be stored by a chain that did not finish, while the typed password is
        // still in the store after the failure.
        Assert.False(app.Store.Has(PrefKeys.TokenExpiration));
        Assert.Equal("secreto", app.Store.GetString(PrefKeys.Pwd));
        // A 307 asks the client to repeat the same method and body, so following it would have
        // carried the password to the second peer.
        Assert.Empty(elsewhere.Requests);
    }

    [Theory]
    [InlineData("", "secreto")]
    [InlineData("ana@example.cl", "")]
    public void Empty_sign_in_fields_are_named(string email, string password)
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        app.SignIn(email, password);

        Assert.Equal(Words.Current.EmptySignInFields, app.Sm.Notices.CurrentNotice);
        // The fields are checked before the chain begins, so not even the discovery request goes
        // out.
        Assert.Empty(app.Client.Sent);
        Assert.True(app.LoginButtonPressable());
    }

    [Fact]
    public async Task The_sign_in_shows_its_progress_and_then_the_waiting_requests()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // With this option SetResult only signals; the peer's continuation runs on another thread
        // instead of inside the test's own call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The first answer is held back until release completes, which keeps the chain running for
        // as long as the test needs to look at the button.
        peer.Answer("/api/GetIP", body: peer.BaseUrl, hold: release.Task)
            .Answer("/Token", body: """{"access_token":"t0k","expires":"x"}""", contentType: "application/json")
            .Answer("/api/Userapi", body: Profile, contentType: "application/json")
            .Answer("/api/InNotificacion", body: "\"7;Visita de Pedro Rojas\"");
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = peer.BaseUrl + "/api/GetIP" }, store =>
        {
            SignInSupport.TermsAccepted(store);
            store.SetInt(PrefKeys.Login, 0); // an earlier failure must not free the button while the chain runs
        });

        // Only presses the button and does not wait for the end, which cannot come before the
        // release further down.
        app.PressSignIn("ana@example.cl", "secreto");
        Assert.False(app.LoginButtonPressable());
        Assert.Equal(Words.Current.SigningIn, app.Get("LoginButton").FindDescendant("Text")!.GetComponent<Label>()!.Text);
        app.Invoke(() => app.Sm.LoginFase()); // Enter while it runs starts nothing
        // Gives a wrongly started second chain a few frames to send its request, so that the count
        // of /api/GetIP below would show it.
        app.Tick(3);
        release.SetResult(); // held until the progress has been seen
        app.Settle();

        Assert.Single(peer.Requests, r => r.Path == "/api/GetIP");
        Assert.True(app.IsShown("HomePanel"));
        var card = Assert.Single(app.Screen.FindAllWithTag(ObjectNames.Notifications.NotiTag));
        Assert.Equal("7", card.GetComponent<InNotification>()!.Identifier);
        Assert.True(app.LoginButtonPressable());
    }

    [Theory]
    [InlineData(Portico.Platform.Services.ShareResult.Shared, "Pase compartido.")]
    [InlineData(Portico.Platform.Services.ShareResult.NotShared, "No se compartió el pase.")]
    public void Sharing_the_pass_says_how_it_went(Portico.Platform.Services.ShareResult result, string notice)
    {
        using var app = AppHarness.Start(seed: SignedInWithProfile("http://127.0.0.1:9"));
        app.Settle(); // the profile finds no service: the no-connection notice stands, and the share passes over it
        // The answer of the fake share sheet must be set before the share starts.
        app.Share.Answer = result;
        app.Invoke(() => { app.Sm.OpenQRPanel(); app.Sm.SharedQR(); });
        app.Settle();

        // The pass is handed over once in both cases; only the reported result differs, and with
        // it the notice.
        Assert.Single(app.Share.Shared);
        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
    }

    // ---- answers longer than anyone reads ----

    [Fact]
    public async Task Answers_longer_than_their_bound_are_named_and_change_nothing_stored()
    {
        // A profile of 2 MB (far beyond any person) and a line of waiting requests beyond what is read.
        var huge = Profile.Replace("\"Ana María\"", "\"" + new string('A', 2 * 1024 * 1024) + "\"");
        await using var peer = await RecordingPeer.StartAsync();
        // The second body is four characters over its bound: the quote, "7;" and the closing quote
        // come on top of exactly that many x.
        peer.Answer("/api/Userapi", body: huge, contentType: "application/json")
            .Answer("/api/InNotificacion", body: "\"7;" + new string('x', (int)Portico.Platform.Net.AnswerBounds.Waiting) + "\"");
        using var app = AppHarness.Start(seed: SignedInWithProfile(peer.BaseUrl));
        app.Settle();

        Assert.Equal("No se pudo actualizar tu perfil: la respuesta del servicio es demasiado grande.", app.Sm.Notices.CurrentNotice);
        // The seeded values must still be there: an answer that is too long is dropped whole, not
        // stored in part.
        Assert.Equal(("Ana", "Acceso Principal-1-A1"), (app.Store.GetString(PrefKeys.Nombre), app.Store.GetString(PrefKeys.Zona)));
        Assert.True(app.IsShown("HomePanel"));
        // The cut line would still begin with a readable "7;", so a card here would mean that part
        // of an oversized answer had been used.
        Assert.Null(app.Screen.FindWithTag(ObjectNames.Notifications.NotiTag));
        Assert.Contains("Answer too large", app.ReadLog());
    }

    [Fact]
    public async Task A_quarter_million_requests_make_a_hundred_cards_and_say_so()
    {
        var body = new StringBuilder("\"");
        // Builds one JSON string of the form "1;Solicitud 1|2;Solicitud 2|…", about 5.8 MB in all.
        // It has to stay within the bound for waiting requests, since here the number of cards is
        // tested and not the size.
        for (var i = 1; i <= 250_000; i++) body.Append(i == 1 ? "" : "|").Append(i).Append(";Solicitud ").Append(i);
        body.Append('"');
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: body.ToString());
        using var app = AppHarness.Start(seed: SignedInWithProfile(peer.BaseUrl));
        app.Settle(TimeSpan.FromSeconds(60));

        var cards = app.Sm.Inbox.Cards;
        // The cut keeps the front of the answer in its order, so the cards run from 1 to 100, and
        // the notice gives both the number kept and the full 250,000.
        Assert.Equal(Inbox.MaxCards, cards.Count);
        Assert.Equal("1", cards[0].Identifier);
        Assert.Equal("100", cards[^1].Identifier);
        Assert.Equal(Inbox.CardsCut(100, 250_000), app.Sm.Notices.CurrentNotice);
    }

    [Fact]
    public async Task More_visits_than_the_list_holds_are_cut_with_a_word_on_the_rest()
    {
        var body = new StringBuilder("[");
        // The loop includes MaxRows itself and so writes one row more than the list holds:
        // 1,000,001 rows for a limit of 1,000,000.
        for (var i = 0; i <= RecordRows.MaxRows; i++)
            body.Append(i == 0 ? "" : ",").Append("{\"Rut\":\"").Append(i).Append("-9\",\"Nombre\":\"Ana\",\"Apellido\":\"Soto\",\"Id\":null}");
        body.Append(']');
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: "null")
            .Answer("/api/Visitasapi", body: body.ToString(), contentType: "application/json");
        using var app = AppHarness.Start(seed: SignedInWithProfile(peer.BaseUrl));
        app.Settle();

        app.Tap("VerVisitasButton");
        app.Settle(TimeSpan.FromSeconds(60));

        // The count is read from the virtual list, which knows how many rows it has without the
        // test looking for a million objects on screen.
        var list = app.Sm.Panels.VisitaPanel!.FindDescendant("VisitaPanelContent")!.GetComponent<VirtualList>()!;
        Assert.Equal(RecordRows.MaxRows, list.Count);
        Assert.Equal("Se muestran 1.000.000 de 1.000.001 visitas. Usa la búsqueda para encontrar las demás.", app.Sm.Notices.CurrentNotice);
        Assert.False(app.IsShown("VisitasVacio"));
    }
}
