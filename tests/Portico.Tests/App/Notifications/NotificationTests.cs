/*
 * Follows access requests from the service to the resident's inbox and back. A recording peer
 * answers each fetch with a text of requests, the app turns them into cards, and tapping accept or
 * reject sends the choice and removes the card once the service has taken it. Further tests fetch
 * again with other bodies, to check which cards are kept, added or dropped. The last two look at
 * how the device registers for notifications and at how the notification service starts.
 */
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Texts;
using Portico.DemoService;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Notifications;

public class NotificationTests
{
    /// <summary>
    /// Builds the seed for a signed-in resident of this peer: first the shared sign-in values, then
    /// the name on top. It returns a function, because the harness applies the seed to its store at
    /// start.
    /// </summary>
    private static Action<IPreferenceStore> SignedIn(RecordingPeer peer) => s =>
    {
        SignInSupport.SignedIn(peer.BaseUrl)(s);
        s.SetString(PrefKeys.Nombre, "Ana");
        s.SetString(PrefKeys.Apellido, "Soto");
    };

    /// <summary>
    /// Starts a peer whose inbox holds the given body, passed on as it is: a test that wants a JSON
    /// string has to include the quotes. The caller owns the peer and must dispose of it.
    /// </summary>
    private static async Task<RecordingPeer> PeerHolding(string body)
    {
        var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: body);
        return peer;
    }

    // Every card the inbox holds, the one in view and those behind it.
    private static List<(string Id, string Text)> Cards(AppHarness app) =>
        app.Sm.Inbox.Cards.Select(c => (c.Identifier, c.mensaje!.Text)).ToList();

    [Theory]
    [InlineData(true, "Aceptaste la visita de Pedro Rojas.")]
    [InlineData(false, "Rechazaste la visita de Pedro Rojas.")]
    public async Task A_card_says_which_of_how_many_it_is_and_when_it_came_and_the_answer_names_the_visitor(bool accept, string notice)
    {
        await using var peer = await PeerHolding(
            "\"7;Visita de Pedro Rojas en portería, ¿autorizas el ingreso?|8;Visita de Marta Gómez en portería, ¿autorizas el ingreso?\"");
        peer.Answer("/api/InNotificacion/7", body: "\"1\"");
        using var app = AppHarness.Start(seed: SignedIn(peer));
        app.Settle();

        // The arrival time is read from the app's own clock, not the computer's. The remaining
        // card must still show the same time after the first one is answered.
        var arrived = $"Llegó a las {app.Clock.Now:HH:mm}";
        Assert.Equal("Solicitud 1 de 2", app.Text("Titulo"));
        Assert.Equal(arrived, app.Text("Llegada"));

        app.Tap(accept ? "Aceptar" : "Rechazar");
        app.Settle();

        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
        // The one left is alone: no count on it.
        Assert.Equal(Words.Current.RequestPending, app.Text("Titulo"));
        Assert.Equal(arrived, app.Text("Llegada"));
    }

    /// <summary>
    /// The visitor's name is taken out of the request's sentence and loses its markup on the way,
    /// so "&lt;b&gt;Rojas&lt;/b&gt;" gives "Rojas". A text that isn't about a visit gets the
    /// general notice.
    /// </summary>
    [Theory]
    [InlineData("Visita de Pedro <b>Rojas</b> en portería, ¿autorizas el ingreso?", "Aceptaste la visita de Pedro Rojas.")]
    [InlineData("Tu paquete llegó a conserjería.", "Solicitud aceptada.")]
    public void The_notice_names_a_visitor_only_where_the_request_names_one(string text, string notice) =>
        Assert.Equal(notice, InNotification.AnsweredNotice(text, accepted: true));

    [Fact]
    public async Task Waiting_requests_become_cards_in_order_and_each_answer_removes_its_card()
    {
        // "|" parts the requests and ";" the fields of each: the identifier, the text, and a third
        // field that the cards leave out.
        await using var peer = await PeerHolding("\"7;T1;x|8;T2;y\"");
        // Holds back the answer for request 8 until the test releases it. Running continuations
        // asynchronously keeps SetResult from running the peer's waiting code on the test's own
        // thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/InNotificacion/8", 500, hold: release.Task);
        using var app = AppHarness.Start(seed: SignedIn(peer));
        app.Settle();

        // Start-up fetched twice; the second answer found the cards of the first and added none.
        Assert.Equal(2, peer.Requests.Count(r => r.Path == "/api/InNotificacion"));
        Assert.Equal(new[] { ("7", "T1"), ("8", "T2") }, Cards(app));
        var fetch = peer.Requests.First(r => r.Path == "/api/InNotificacion");
        Assert.Equal(new[] { "Email", "Content-type", "Authorization" }, app.HeadersBuilt("/api/InNotificacion"));
        Assert.Equal("ana@example.cl", fetch.Header("Email"));
        Assert.Equal("Bearer tok-123", fetch.Header("Authorization"));

        app.Tap("Aceptar");
        app.Settle();
        // The slash at the end tells answers from fetches, which use the same path without an
        // identifier.
        var answer = peer.Requests.Single(r => r.Path.StartsWith("/api/InNotificacion/", StringComparison.Ordinal));
        Assert.Equal("/api/InNotificacion/7", answer.Target);
        Assert.Equal("GET", answer.Method);
        Assert.Equal(new[] { "Data", "Content-type", "Authorization" }, app.HeadersBuilt("/api/InNotificacion/7"));
        // The choice travels in the Data header, not in a body: "True" accepts and "False"
        // rejects.
        Assert.Equal("True", answer.Header("Data"));
        Assert.Equal("Application/json", answer.Header("Content-type"));
        Assert.Equal("Bearer tok-123", answer.Header("Authorization"));
        Assert.Equal(new[] { ("8", "T2") }, Cards(app));
        Assert.Equal(Words.Current.RequestAccepted, app.Sm.Notices.CurrentNotice);
        Assert.Equal(["7"], app.Notifications.Settled); // answered here: the desktop's copy goes

        // A failed answer keeps its card, says why, and the card can be answered again.
        app.Tap("Rechazar");
        // The answer is held until the card's busy state has been seen.
        peer.WaitForRequests("/api/InNotificacion/8");
        // The service still hasn't answered at this point, so these frames must show the card as
        // busy: its buttons are off, which prevents a second answer, and the label says that it is
        // being sent.
        app.Tick(3);
        Assert.False(app.Interactable("Aceptar"));
        Assert.Equal(Words.Current.Sending, app.Get("Rechazar").FindDescendant("Text")!.GetComponent<Label>()!.Text);
        release.SetResult();
        app.Settle();
        var refusal = peer.Requests.Last();
        Assert.Equal("/api/InNotificacion/8", refusal.Target);
        Assert.Equal("False", refusal.Header("Data"));
        // The service didn't take the answer, so the request still waits. Removing the card here
        // would hide it from the resident.
        Assert.Equal(new[] { ("8", "T2") }, Cards(app));
        Assert.Equal("No se pudo enviar tu respuesta: el servicio falló (500 Internal Server Error).", app.Text("EstadoRespuesta"));
        Assert.True(app.Interactable("Rechazar"));
        Assert.Equal("Rechazar", app.Get("Rechazar").FindDescendant("Text")!.GetComponent<Label>()!.Text);

        // The same card is tapped again, now with a service that accepts. Only this success
        // removes it.
        peer.Answer("/api/InNotificacion/8", 200);
        app.Tap("Rechazar");
        app.Settle();
        Assert.Empty(Cards(app));
        Assert.Equal(Words.Current.RequestRejected, app.Sm.Notices.CurrentNotice);
        // The token went out in the headers of every request checked above, and must not turn up
        // in the log.
        Assert.DoesNotContain("tok-123", app.ReadLog());
    }

    [Fact]
    public async Task The_demo_residents_waiting_request_is_shown_answered_and_gone()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var first = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);
        first.SignIn("residente@demo.portico.cl", DemoServerOptions.DefaultDemoPassword);

        // The first run only signs in. Restarting keeps the stored session, so this run fetches
        // the request by itself at start-up.
        using var second = first.Restart();
        second.Settle();
        var card = Assert.Single(Cards(second));
        Assert.Equal("Visita de Pedro Rojas en portería, ¿autorizas el ingreso?", card.Text);

        second.Tap("Aceptar");
        second.Settle();
        Assert.Empty(Cards(second));

        // A further restart builds the inbox anew from the service, which shows that the answer
        // was stored there and the card wasn't merely hidden.
        using var third = second.Restart();
        third.Settle();
        Assert.Empty(Cards(third));
        Assert.True(third.IsShown("HomePanel"));
    }

    [Fact]
    public async Task A_fetch_adds_the_new_requests_behind_the_one_in_view_and_drops_those_that_no_longer_wait()
    {
        await using var peer = await PeerHolding("7;T1");
        using var app = AppHarness.Start(seed: SignedIn(peer));
        app.Settle();
        Assert.Equal(new[] { ("7", "T1") }, Cards(app));

        peer.Answer("/api/InNotificacion", body: "7;T1|9;T9");
        app.Invoke(app.Sm.CallNotification);
        app.Settle();
        Assert.Equal(new[] { ("7", "T1"), ("9", "T9") }, Cards(app));
        // The inbox holds two cards but just one tagged object is on the screen, and it is still
        // the first request: a fetch must not swap the card the resident is reading.
        Assert.Equal("T1", Assert.Single(app.Screen.FindAllWithTag("NotiTag")).GetComponent<InNotification>()!.Texto); // one in view
        Assert.Equal("2 solicitudes esperan tu respuesta", app.Text("NotiCount"));

        // Answered elsewhere (another device, the staff): its card goes, and so does its desktop notification.
        peer.Answer("/api/InNotificacion", body: "9;T9");
        app.Invoke(app.Sm.CallNotification);
        app.Settle();
        Assert.Equal(new[] { ("9", "T9") }, Cards(app));
        Assert.Equal(["7"], app.Notifications.Settled);

        // A body of null means that nothing waits, so the last card goes as well. The list of
        // settled notifications grows from "7" to "7" and "9", in the order the requests left.
        peer.Answer("/api/InNotificacion", body: "null");
        app.Invoke(app.Sm.CallNotification);
        app.Settle();
        Assert.Empty(Cards(app));
        Assert.Equal(["7", "9"], app.Notifications.Settled);
        Assert.False(app.IsShown("NotiInbox"));
    }

    /// <summary>
    /// A card needs both an identifier and a text, so "7" and ";T0" give none, and neither do empty
    /// items around a "|". Double quotes turn into spaces rather than vanish, also inside the text:
    /// dijo "hola" becomes "dijo", two spaces, "hola" and one more space.
    /// </summary>
    public static TheoryData<string, string[]> Bodies => new()
    {
        { "null", [] },
        { "\"null\"", [] },
        { ";;", [] },
        { "0", [] },
        { "err-1", [] },
        { "", [] },
        { "   ", [] },
        { "7;T1", ["7=T1"] },
        { "7", [] },
        { "|7;T1|", ["7=T1"] },
        { "7|8;T2", ["8=T2"] },
        { ";T0|8;T2", ["8=T2"] },
        { "7;dijo \"hola\";x", ["7=dijo  hola "] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Each_item_with_an_identifier_and_a_text_makes_one_card(string body, string[] expected)
    {
        await using var peer = await PeerHolding(body);
        using var app = AppHarness.Start(seed: SignedIn(peer));
        app.Settle();

        Assert.Equal(expected, Cards(app).Select(c => c.Id + "=" + c.Text));
    }

    /// <summary>
    /// The body would make a card on its own, so the empty inbox shows that the status is checked
    /// before the body is used.
    /// </summary>
    [Fact]
    public async Task A_failed_fetch_shows_nothing()
    {
        await using var peer = await PeerHolding("7;T1");
        peer.Answer("/api/InNotificacion", 500, "7;T1");
        using var app = AppHarness.Start(seed: SignedIn(peer));
        app.Settle();

        Assert.Empty(Cards(app));
        Assert.Contains("error en el servidor", app.ReadLog());
    }

    /// <summary>
    /// The identifier comes from the service and goes into the address of the answer. Its slash,
    /// question mark and equals sign must be escaped so that it stays a single path segment;
    /// otherwise this one would lead to Userapi.
    /// </summary>
    [Fact]
    public async Task An_identifier_can_only_name_its_own_request()
    {
        await using var peer = await PeerHolding("../Userapi?x=1;Pregunta");
        using var app = AppHarness.Start(seed: SignedIn(peer));
        app.Settle();

        app.Tap("Aceptar");
        app.Settle();
        Assert.Equal("/api/InNotificacion/..%2FUserapi%3Fx%3D1", peer.Requests.Last().Target);
    }

    [Fact]
    public async Task The_registration_is_sent_again_once_the_service_address_is_known()
    {
        await using var peer = await RecordingPeer.StartAsync();
        using var app = AppHarness.Start(seed: s =>
        {
            SignInSupport.TermsAccepted(s);
            // A registration is stored but no service address is, so sending it now has nowhere to
            // go.
            s.SetString(PrefKeys.DataNoti, "ana@example.cl;fcm;R-1");
        });

        app.Invoke(app.Sm.Inbox.Handles.notificacion!.SendNotification);
        // Three seconds pass without a request: the registration waits instead of failing. Once
        // the address is stored, one more second is enough for it to go out.
        app.Advance(TimeSpan.FromSeconds(3));
        Assert.Empty(peer.Requests);

        app.Store.SetString(PrefKeys.URL, peer.BaseUrl);
        app.Advance(TimeSpan.FromSeconds(1));
        var sent = Assert.Single(peer.Requests);
        Assert.Equal("/api/Notificacion", sent.Target);
        Assert.Equal(new[] { "Data", "Content-type", "Authorization" }, app.HeadersBuilt("/api/Notificacion"));
        Assert.Equal("ana@example.cl;fcm;R-1", sent.Header("Data"));
        // Nobody is signed in, so the header has its scheme but no token. TrimEnd allows for a
        // space left after the word.
        Assert.Equal("Bearer", sent.Header("Authorization")?.TrimEnd());
        Assert.Equal(peer.BaseUrl, app.Sm.Inbox.Handles.notificacion.DemoServerURLInputField);

        // A refused registration is logged and not repeated: after settling, the count has grown
        // by just one.
        peer.Answer("/api/Notificacion", 500);
        app.Invoke(app.Sm.Inbox.Handles.notificacion.SendNotification);
        app.Settle();
        Assert.Equal(2, peer.Requests.Count);

        var log = app.ReadLog();
        Assert.Contains("completollamado de envio de registro", log);
        Assert.Contains("error en envio de registro", log);
    }

    [Theory]
    [InlineData(true, "notification service started")]
    [InlineData(false, "the notification service could not be started")]
    public void Initialising_the_notification_service_logs_how_it_went(bool result, string line)
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        app.Notifications.InitializeResult = result;
        // Starting the app may already have initialised the service, so the test compares with the
        // count from before its own call.
        var before = app.Notifications.Initializations;

        app.Invoke(app.Sm.Inbox.Handles.notificacion!.Initialize);

        Assert.Equal(before + 1, app.Notifications.Initializations);
        Assert.Contains(line, app.ReadLog());
    }
}
