/*
 * Checks what happens to push events raised by the harness: a registration at sign-in, an answer
 * or a click on a desktop notification, and a pushed request. Events are raised through
 * app.Notifications, and the outcome is read in three places: the cards in view, the requests in
 * app.Client.Sent and, with the demo service, the data it stored. A PushNotification's optional
 * third argument is the request's identifier, and whether it is present decides if an event
 * concerns a card.
 */
using Portico.App;
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Tests.Support;

namespace Portico.Tests.App.Notifications;

/// <summary>What the bridge does with the registration at sign-in and with a notification acted on from the desktop.</summary>
public class PushAnswerTests
{
    /// <summary>
    /// Finds cards by their tag, which gives the one on display. Requests waiting behind it or set
    /// aside are found in app.Sm.Inbox.Cards instead.
    /// </summary>
    private static InNotification[] Cards(AppHarness app) =>
        app.Screen.FindAllWithTag(ObjectNames.Notifications.NotiTag).Select(c => c.GetComponent<InNotification>()!).ToArray();

    /// <summary>
    /// Matches the end of the address, so "/api/InNotificacion" counts list fetches and leaves out
    /// answers, whose address goes on with an identifier.
    /// </summary>
    private static ServiceRequest[] Sent(AppHarness app, string path)
    {
        // Copies the matches into an array while holding the lock, so requests sent meanwhile
        // cannot disturb the enumeration or change the result.
        lock (app.Client.Sent) return app.Client.Sent.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public async Task A_sign_in_registers_the_device_once_with_its_new_token_even_over_an_old_one()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, s =>
        {
            SignInSupport.TermsAccepted(s);
            // A token from an earlier session is in the store before the sign-in. A registration
            // sent too early would carry this one.
            s.SetString(PrefKeys.Token, "token-de-la-sesion-anterior");
        });
        app.Settle();

        // Only presses the button and does not wait for the sign-in to finish, so the identifier
        // can be delivered in the middle of it.
        app.PressSignIn(VisitsApp.Resident, DemoServerOptions.DefaultDemoPassword);
        // The identifier comes right after the discovery, while the token request is still on its way.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (app.Notifications.Initializations == 0 && DateTime.UtcNow < deadline) app.Tick();
        // Shows that the loop ended because the service was initialised and not because its ten
        // seconds ran out.
        Assert.Equal(1, app.Notifications.Initializations);
        app.Invoke(() => app.Notifications.RaiseRegistration("desktop", "R-1"));
        app.Settle();

        Assert.True(app.IsShown("HomePanel"));
        var sent = Assert.Single(Sent(app, "/api/Notificacion"));
        // The stored token is by now the one from the new sign-in, so equality shows that the
        // registration waited for it.
        Assert.Equal("Bearer " + app.Store.GetString(PrefKeys.Token), sent.Headers.Single(h => h.Key == "Authorization").Value);
        Assert.Equal(VisitsApp.Resident + ";desktop;R-1", sent.Headers.Single(h => h.Key == "Data").Value);
        var saved = Assert.Single(demo.Data.PushRegistrations());
        Assert.Equal(("desktop", "R-1"), (saved.Provider, saved.RegistrationId));
        Assert.DoesNotContain("error en envio de registro", app.ReadLog());
    }

    [Fact]
    public async Task Aceptar_or_Rechazar_on_the_desktop_notification_answers_through_the_card_or_without_one()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Invoke(() => app.Sm.CallNotification());
        app.Settle();
        var card = Assert.Single(Cards(app));
        // Kept as text because the card is gone by the time the service's records are searched for
        // it.
        var seeded = card.Identifier;

        // The last argument is the choice made on the desktop, true for Aceptar. It must reach the
        // service as the Data header and take the card away too.
        app.Invoke(() => app.Notifications.RaiseAnswered(new PushNotification("Portico", card.Texto, seeded), true));
        app.Settle();
        var answer = Sent(app, "/api/InNotificacion/" + seeded).Single();
        Assert.Equal("True", answer.Headers.Single(h => h.Key == "Data").Value);
        Assert.Empty(Cards(app));
        Assert.True(demo.Data.Requests().Single(r => r.Id.ToString() == seeded).Answer);

        // Pushed, answered before any card came up: the answer still goes, and no card is left behind.
        var pushed = demo.Announce(VisitsApp.Resident, "Marta Gómez").ToString();
        // No fetch is asked for between the announcement and this event, so the answer has to work
        // from the identifier alone.
        app.Invoke(() => app.Notifications.RaiseAnswered(new PushNotification("Portico", "Visita", pushed), false));
        app.Settle();
        Assert.Equal("False", Sent(app, "/api/InNotificacion/" + pushed).Single().Headers.Single(h => h.Key == "Data").Value);
        Assert.False(demo.Data.Requests().Single(r => r.Id.ToString() == pushed).Answer);
        Assert.Empty(Cards(app));
        Assert.Equal("Solicitud rechazada.", app.Sm.Notices.CurrentNotice);

        // A notification left on the desktop cannot change an answer already given.
        app.Invoke(() => app.Notifications.RaiseAnswered(new PushNotification("Portico", "Visita", pushed), true));
        app.Settle();
        // One request and not two: the later "accept" is stopped before it is sent, and the stored
        // refusal stands.
        Assert.Single(Sent(app, "/api/InNotificacion/" + pushed));
        Assert.False(demo.Data.Requests().Single(r => r.Id.ToString() == pushed).Answer);
        Assert.Equal("Esa solicitud ya no espera respuesta.", app.Sm.Notices.CurrentNotice);
    }

    [Fact]
    public async Task A_clicked_notification_about_a_request_opens_on_its_card_not_in_the_dialog()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        // The resident's seeded request came up right after the sign-in; while a card is shown no other is added.
        app.Tap("Rechazar");
        app.Settle();
        Assert.Empty(Cards(app));
        var id = demo.Announce(VisitsApp.Resident, "Pedro Rojas").ToString();

        // The notification carries the identifier of a request that has no card yet, so the click
        // has to bring the card in. Without an identifier a click opens the details dialog.
        app.Invoke(() => app.Notifications.RaiseClicked(new PushNotification("Portico", "Visita de Pedro Rojas", id)));
        app.Settle();

        Assert.Contains(Cards(app), c => c.Identifier == id);
        Assert.False(app.IsShown("NotificationDetailsPanel"));
    }

    [Fact]
    public async Task A_visitor_pushed_while_a_card_is_up_comes_up_once_that_card_is_answered()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Invoke(() => app.Sm.CallNotification());
        app.Settle();
        var first = Assert.Single(Cards(app));

        // The second request is known to the service and pushed to the app while the first card is
        // still unanswered.
        var second = demo.Announce(VisitsApp.Resident, "Marta Gómez").ToString();
        app.Invoke(() => app.Notifications.RaiseReceived([new PushNotification("Portico", "Visita", second)]));
        app.Settle();
        Assert.Equal([first.Identifier], Cards(app).Select(c => c.Identifier)); // one card at a time

        // Answers through the card itself. Its removal is what lets the waiting request come into
        // view.
        app.Invoke(() => first.SendResponse(true));
        app.Settle();
        app.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([second], Cards(app).Select(c => c.Identifier));
    }

    [Fact]
    public async Task A_pushed_request_is_its_card_at_once_and_one_without_a_request_has_the_service_asked()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: "null");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        app.Settle();
        // The start-up has fetched already, so later checks compare with this number and not with
        // zero.
        var fetches = Sent(app, "/api/InNotificacion").Length;

        // Nothing is settled between this event and the card check, so the card can only be made
        // from what the event carries.
        app.Invoke(() => app.Notifications.RaiseReceived([new PushNotification("Portico", "Visita de Ana; piso 3", "31")]));

        // Within the same frame, with the text as the event carried it, and no request for it.
        var card = Assert.Single(Cards(app));
        // The message contains a semicolon, which would part two fields in a fetched list. Taken
        // from the event it stays whole.
        Assert.Equal(("31", "Visita de Ana; piso 3"), (card.Identifier, card.mensaje!.Text));
        Assert.Equal(fetches, Sent(app, "/api/InNotificacion").Length);
        // The same identifier, 31, arrives again; the inbox recognises it and keeps one card.
        app.Invoke(() => app.Notifications.RaiseReceived([new PushNotification("Portico", "Visita de Ana; piso 3", "31")]));
        Assert.Single(app.Sm.Inbox.Cards); // pushed twice is one card

        // This notification names no request, so there is nothing to make a card from and the app
        // asks the service for its list, one fetch more than before.
        app.Invoke(() => app.Notifications.RaiseReceived([new PushNotification("Aviso", "Mantención del ascensor")]));
        app.Settle();
        Assert.Equal(fetches + 1, Sent(app, "/api/InNotificacion").Length);
    }

    [Fact]
    public async Task A_set_aside_request_is_answered_from_its_notification_brought_up_by_a_click_on_one_and_gone_at_sign_out()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: "7;Visita de Juan|9;Visita de Pedro");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        app.Settle();
        // Setting the requests aside empties the view but not the inbox: both cards stay there and
        // can still be answered.
        app.Tap("MasTarde");
        Assert.Empty(Cards(app));

        // Its card answers, although it is not in view.
        app.Invoke(() => app.Notifications.RaiseAnswered(new PushNotification("Portico", "Visita de Pedro", "9"), true));
        app.Settle();
        Assert.Equal("True", Sent(app, "/api/InNotificacion/9").Single().Headers.Single(h => h.Key == "Data").Value);
        // Answering 9 from the desktop removes only that card; 7 is still set aside and counted on
        // the chip.
        Assert.Equal(["7"], app.Sm.Inbox.Cards.Select(c => c.Identifier));
        Assert.Equal("1", app.Text("NotiChipCount"));

        // A click on the desktop notification of a request opens on its card.
        peer.Answer("/api/InNotificacion", body: "7;Visita de Juan|12;Visita de Luis");
        // The new list keeps 7 and adds 12, which brings the inbox into view again. It is set
        // aside once more so that the click alone has to open it.
        app.Invoke(app.Sm.CallNotification);
        app.Settle();
        app.Tap("MasTarde");
        app.Invoke(() => app.Notifications.RaiseClicked(new PushNotification("Portico", "Visita de Luis", "12")));
        // Request 12 comes up although 7 stands before it in the list, and the count still covers
        // both.
        Assert.Equal("12", Assert.Single(Cards(app)).Identifier);
        Assert.Equal("2 solicitudes esperan tu respuesta", app.Text("NotiCount"));

        // Signing out must empty the inbox as well as hide it, or the next user could see requests
        // of the previous one.
        app.Invoke(app.Sm.Logout);
        app.Settle();
        Assert.Empty(app.Sm.Inbox.Cards);
        Assert.False(app.IsShown("NotiInbox"));
        Assert.False(app.IsShown("NotiChip"));
    }
}
