/*
 * Drives the push notification bridge inside a started app and checks what it sends, stores, shows
 * and logs. A test starts an AppHarness, usually with seeded preferences, raises events on the
 * harness's notification service through app.Invoke, then lets time pass with Settle, Advance or
 * Tick before it asserts. The far side is a RecordingPeer, whose recorded requests are inspected,
 * or a DemoServer, whose saved registrations are read. Two things in the store steer the results:
 * the service address, without which a registration waits, and a signed-in session at start, with
 * which no registration is sent.
 */
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Texts;
using Portico.DemoService;
using Portico.Platform.Services;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Notifications;

/// <summary>
/// A registration travels as one text, email;provider;identifier, in the Data header of a GET. The
/// same text is kept under PrefKeys.DataNoti once sent, so the tests use the absence of that key as
/// proof that nothing went out.
/// </summary>
public class PushBridgeTests
{
    private const string Residente = "residente@demo.portico.cl";

    /// <summary>Terms accepted, so the sign-in form is shown; a token but no service address yet.</summary>
    private static void AtSignInForm(IPreferenceStore store)
    {
        SignInSupport.TermsAccepted(store);
        store.SetString(PrefKeys.Token, "tok-secreto");
    }

    /// <summary>
    /// Adds the peer's address to the sign-in state, so the bridge has somewhere to send from the
    /// first frame. Tests that need the waiting step seed AtSignInForm alone and store the address
    /// later.
    /// </summary>
    private static Action<IPreferenceStore> AtSignInFormOf(RecordingPeer peer) => store =>
    {
        AtSignInForm(store);
        store.SetString(PrefKeys.URL, peer.BaseUrl);
    };

    /// <summary>
    /// The bridge takes the email from this field, so it has to be filled before an identifier is
    /// raised; left alone, the record would start with whatever the field held.
    /// </summary>
    private static void TypeEmail(AppHarness app, string email) =>
        app.Invoke(() => app.Get("LoginInput").GetComponent<InputField>()!.Text = email);

    /// <summary>
    /// The whole path is compared, because /api/InNotificacion, counted by Fetches, differs by two
    /// letters only. ToArray takes a snapshot, so requests arriving later do not change a result
    /// already taken.
    /// </summary>
    private static RecordedRequest[] Registrations(RecordingPeer peer) =>
        peer.Requests.Where(r => r.Path == "/api/Notificacion").ToArray();

    private static int Fetches(RecordingPeer peer) => peer.Requests.Count(r => r.Path == "/api/InNotificacion");

    /// <summary>
    /// The first start has no stored address, so the count stays 0 until discovery has answered
    /// during sign-in. The restart finds the address in the store and counts 1 without any Settle,
    /// which shows that the service is initialised during the start itself.
    /// </summary>
    [Fact]
    public async Task The_service_is_initialised_at_start_only_with_a_stored_address_else_right_after_discovery()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var first = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);
        first.Settle();
        Assert.True(first.Notifications.Enabled);
        Assert.Equal(0, first.Notifications.Initializations);

        first.PressSignIn(Residente, DemoServerOptions.DefaultDemoPassword);
        Assert.Equal(0, first.Notifications.Initializations); // the discovery answer has not come yet
        first.Settle();
        Assert.Equal(1, first.Notifications.Initializations);
        Assert.True(first.Store.Has(PrefKeys.URL));

        using var second = first.Restart();
        Assert.Equal(1, second.Notifications.Initializations);
        Assert.Equal(second.Store.GetString(PrefKeys.URL), second.Sm.Inbox.Handles.notificacion!.DemoServerURLInputField);
    }

    [Fact]
    public async Task The_demo_service_stores_the_registration_made_of_the_typed_email_provider_and_identifier()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);
        app.SignIn(Residente, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("HomePanel"));

        // Back at the sign-in form with the session still stored, the identifier arrives.
        app.Invoke(app.Sm.AceptoCondiciones);
        // The form is shown again, so the address has to be typed anew: the record is built from
        // the field's text and not from the stored session.
        TypeEmail(app, Residente);
        app.Invoke(() => app.Notifications.RaiseRegistration("fcm", "R-42"));
        app.Settle();

        Assert.Equal(Residente + ";fcm;R-42", app.Store.GetString(PrefKeys.DataNoti));
        Assert.Equal(new[] { "Data", "Content-type", "Authorization" }, app.HeadersBuilt("/api/Notificacion"));
        var saved = Assert.Single(demo.Data.PushRegistrations());
        Assert.Equal((Residente, "fcm", "R-42"), (saved.SentUser, saved.Provider, saved.RegistrationId));
        Assert.Contains("all", app.Notifications.Topics);
        var log = app.ReadLog();
        Assert.Contains("completollamado de envio de registro", log);
        Assert.DoesNotContain(app.Store.GetString(PrefKeys.Token), log);
    }

    [Fact]
    public async Task An_identifier_that_comes_before_the_address_is_sent_at_the_first_check_after_it_is_stored()
    {
        await using var peer = await RecordingPeer.StartAsync();
        using var app = AppHarness.Start(seed: AtSignInForm);
        TypeEmail(app, "ana@example.cl");

        app.Invoke(() => app.Notifications.RaiseRegistration("fcm", "R-1"));
        // Five seconds pass without an address, which is several times the one second allowed
        // below once the address is stored. The identifier must survive this wait and not be
        // dropped.
        app.Advance(TimeSpan.FromSeconds(5));
        Assert.Empty(peer.Requests);
        Assert.False(app.Store.Has(PrefKeys.DataNoti));

        // The token is read when the request is built, not when the identifier came.
        app.Store.SetString(PrefKeys.Token, "tok-nuevo");
        // The trailing slash is deliberate: the target asserted below is /api/Notificacion, so
        // joining address and path must not produce a double slash.
        app.Store.SetString(PrefKeys.URL, peer.BaseUrl + "/");
        app.Advance(TimeSpan.FromSeconds(1));

        var sent = Assert.Single(Registrations(peer));
        Assert.Equal("GET", sent.Method);
        Assert.Equal("/api/Notificacion", sent.Target);
        Assert.Equal("ana@example.cl;fcm;R-1", sent.Header("Data"));
        Assert.Equal("Application/json", sent.Header("Content-type"));
        Assert.Equal("Bearer tok-nuevo", sent.Header("Authorization"));
        Assert.Equal("ana@example.cl;fcm;R-1", app.Store.GetString(PrefKeys.DataNoti));
    }

    [Theory]
    [InlineData("", "fcm", "R-1", ";fcm;R-1")]
    [InlineData("ana@example.cl", "", "", "ana@example.cl;;")]
    [InlineData("a;b@example.cl", "fcm", "id;2", "a;b@example.cl;fcm;id;2")] // nothing is escaped
    [InlineData("josé@ñuñoa.cl", "fcm", "R-1", "josé@ñuñoa.cl;fcm;R-1")]
    public async Task The_record_is_the_three_fields_joined_as_they_are(string email, string provider, string id, string record)
    {
        await using var peer = await RecordingPeer.StartAsync();
        using var app = AppHarness.Start(seed: AtSignInFormOf(peer));
        TypeEmail(app, email);

        app.Invoke(() => app.Notifications.RaiseRegistration(provider, id));
        app.Settle();

        Assert.Equal(record, Assert.Single(Registrations(peer)).Header("Data"));
        Assert.Equal(record, app.Store.GetString(PrefKeys.DataNoti));
    }

    [Fact]
    public async Task A_record_with_a_line_break_never_reaches_a_header_and_the_failure_is_logged()
    {
        await using var peer = await RecordingPeer.StartAsync();
        using var app = AppHarness.Start(seed: AtSignInFormOf(peer));
        TypeEmail(app, "ana@example.cl");

        // The provider carries a carriage return and line feed followed by header-like text.
        // Written raw into the Data header, it would end that header and begin a new one, so the
        // request must fail before it leaves.
        app.Invoke(() => app.Notifications.RaiseRegistration("fcm\r\nX-Inyectado: 1", "R-1"));
        app.Settle();

        Assert.Empty(Registrations(peer));
        Assert.DoesNotContain(peer.Requests, r => r.Header("X-Inyectado") != null);
        var log = app.ReadLog();
        Assert.Contains("error en envio de registro", log);
        Assert.DoesNotContain("\nX-Inyectado", log); // shown escaped, not as a line of its own
        Assert.DoesNotContain("tok-secreto", log);
    }

    /// <summary>
    /// The address is stored and the sign-in form is absent, so a missing address cannot explain
    /// the silence: a signed-in start is what keeps the registration from going out. Subscribing to
    /// the topic does not depend on it.
    /// </summary>
    [Fact]
    public async Task Signed_in_at_start_the_identifier_subscribes_the_topic_but_sends_nothing_and_other_events_are_handled()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        app.Settle();
        Assert.False(app.IsShown("LoginInput"));

        app.Invoke(() =>
        {
            app.Notifications.RaiseInitialized();
            app.Notifications.RaiseRegistration("fcm", "R-1");
            app.Notifications.RaiseFailed("SERVICE_NOT_AVAILABLE");
        });
        app.Advance(TimeSpan.FromSeconds(2));

        // The badge reads -1 when no initialised event has been handled, as the destroyed-bridge
        // test shows, so 0 here is the effect of RaiseInitialized.
        Assert.Equal(0, app.Notifications.Badge);
        Assert.Equal(new[] { "all" }, app.Notifications.Topics);
        Assert.Empty(Registrations(peer));
        Assert.Contains("SERVICE_NOT_AVAILABLE", app.ReadLog());
    }

    [Fact]
    public async Task Gaining_the_focus_or_receiving_any_list_fetches_once_and_losing_the_focus_does_nothing()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: "null");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        app.Settle();
        // Starting signed in may already have fetched, so the count so far is the baseline. Expect
        // then moves it forward by the expected number, which makes the steps cumulative and their
        // order significant.
        var fetches = Fetches(peer);

        void Expect(int more, Action act)
        {
            act();
            app.Settle();
            fetches += more;
            Assert.Equal(fetches, Fetches(peer));
        }

        Expect(0, () => app.Frames.SetFocus(false));
        Expect(1, () => app.Frames.SetFocus(true));
        Expect(1, () => app.Invoke(() => app.Notifications.RaiseReceived([])));
        // Three notifications in one event still cause one fetch, just as the empty list did: the
        // fetch answers the event, not its items.
        Expect(1, () => app.Invoke(() => app.Notifications.RaiseReceived(
            [new PushNotification("a", "1"), new PushNotification("b", "2"), new PushNotification("c", "3")])));
        var fetch = peer.Requests.Last(r => r.Path == "/api/InNotificacion");
        Assert.Equal("ana@example.cl", fetch.Header("Email"));
    }

    [Fact]
    public void A_tapped_notification_is_shown_in_the_details_dialog_until_it_is_closed()
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        Assert.False(app.IsShown("NotificationDetailsPanel"));

        app.Invoke(() => app.Notifications.RaiseClicked(new PushNotification("Visita en portería", "Pedro Rojas espera en la entrada.")));
        Assert.True(app.IsShown("NotificationDetailsPanel"));
        Assert.Equal("Visita en portería", app.Text("NotificationDetailsTitle"));
        Assert.Equal("Pedro Rojas espera en la entrada.", app.Text("NotificationDetailsText"));
        Assert.Equal("Cerrar", app.Get("NotificationDetailsClose").FindDescendant("Text")!.GetComponent<Label>()!.Text);

        app.Tap("NotificationDetailsClose");
        Assert.False(app.IsShown("NotificationDetailsPanel"));

        // An empty title falls back to the general wording, while the text is shown as it came.
        // The dialog was closed just before, so the second tap also proves that it can be filled
        // again.
        app.Invoke(() => app.Notifications.RaiseClicked(new PushNotification("", "Solo texto")));
        Assert.Equal(Words.Current.NotificationTitle, app.Text("NotificationDetailsTitle"));
        Assert.Equal("Solo texto", app.Text("NotificationDetailsText"));
    }

    [Fact]
    public async Task A_second_bridge_is_refused_and_the_first_keeps_working()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/InNotificacion", body: "null");
        using var app = AppHarness.Start(seed: AtSignInFormOf(peer));
        app.Settle();
        Assert.Equal(1, app.Notifications.Initializations);

        PushBridge second = null!;
        app.Invoke(() => second = app.Get("ControlSytem").AddComponent(new PushBridge()));
        app.Settle();
        Assert.True(second.Refused);
        Assert.False(app.Sm.Inbox.Handles.notificacion!.Refused);
        Assert.Equal(1, app.Notifications.Initializations); // the second one's start did nothing

        var fetches = Fetches(peer);
        app.Invoke(() => app.Notifications.RaiseReceived([new PushNotification("a", "b")]));
        app.Frames.SetFocus(true);
        TypeEmail(app, "ana@example.cl");
        app.Invoke(() => app.Notifications.RaiseRegistration("fcm", "R-1"));
        app.Settle();
        // One fetch comes from the received list and one from the focus, hence 2. Were the refused
        // bridge listening as well, the same two events would give 4, and the identifier would be
        // registered twice.
        Assert.Equal(fetches + 2, Fetches(peer));
        Assert.Single(Registrations(peer));
        Assert.Contains("there is a PushBridge on the screen already", app.ReadLog());
    }

    [Fact]
    public async Task A_destroyed_bridge_no_longer_answers_events_and_its_waiting_step_ends()
    {
        await using var peer = await RecordingPeer.StartAsync();
        using var app = AppHarness.Start(seed: AtSignInForm);
        TypeEmail(app, "ana@example.cl");
        app.Invoke(() => app.Notifications.RaiseRegistration("fcm", "R-1"));
        app.Advance(TimeSpan.FromSeconds(1));

        // The order matters. R-1 is still waiting for an address when the bridge is destroyed, and
        // the address is stored only afterwards; stored earlier, it would let R-1 go out rightly
        // and the test would prove nothing.
        app.Invoke(() => app.Screen.Destroy(app.Get("ControlSytem")));
        app.Tick();
        app.Store.SetString(PrefKeys.URL, peer.BaseUrl);
        app.Invoke(() =>
        {
            app.Notifications.RaiseInitialized();
            app.Notifications.RaiseRegistration("fcm", "R-2");
            app.Notifications.RaiseReceived([new PushNotification("a", "b")]);
            app.Notifications.RaiseClicked(new PushNotification("a", "b"));
        });
        app.Frames.SetFocus(true);
        // Three seconds is longer than the one second in which a live bridge notices a new
        // address, so a waiting step that had survived would have sent R-1 by now.
        app.Advance(TimeSpan.FromSeconds(3));

        Assert.Empty(app.Client.Sent); // not even one built towards a missing address
        Assert.Equal(new[] { "all" }, app.Notifications.Topics); // from the identifier before the end only
        Assert.Equal(-1, app.Notifications.Badge);
        Assert.False(app.Sm.Inbox.Handles.notificacion!.NotificationDetailsDialog!.Object.ActiveSelf);
        Assert.False(app.Store.Has(PrefKeys.DataNoti));
    }
}
