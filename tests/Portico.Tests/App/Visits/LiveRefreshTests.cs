/*
 * Checks when the open live feed reloads itself: at a fixed interval while the window has focus,
 * at once when a push arrives, and no more after the panel is left. The tests move time with
 * Advance and count the requests sent, because an unchanged row count would not reveal a reload.
 * The second test lets the first load succeed and makes the next refresh fail, to see that the
 * rows survive.
 */
using Portico.App;
using Portico.App.Visits;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

public class LiveRefreshTests
{
    /// <summary>
    /// Opening the panel sends a request as well, so callers compare with a count taken after
    /// opening instead of with zero.
    /// </summary>
    private static int Feeds(AppHarness app) => app.SentCount(HttpVerb.Get, "/api/RealApp");

    /// <summary>
    /// Opens a gate straight at the service, past the app, so the app can learn of it only by a
    /// refresh. The app must already be signed in, because its stored token is used. A refused
    /// request throws here rather than showing up later as a missing row.
    /// </summary>
    private static async Task OpenGate(DemoServer demo, AppHarness app)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, demo.BaseAddress + "/api/ActivarOpenGate");
        request.Headers.Add("Authorization", "Bearer " + app.Store.GetString(PrefKeys.Token));
        request.Headers.Add("rut", VisitsApp.Resident);
        request.Headers.Add("zona", "Gimnasio");
        request.Headers.Add("direccion", "0");
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task The_shown_feed_follows_the_gates_every_10_s_while_focused_at_once_on_a_push_and_keeps_its_scroll()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerTiempoRealButton");
        app.Settle();
        var opened = Feeds(app);
        var scroll = app.Get("RealScroll").GetComponent<ScrollView>()!;
        app.Invoke(() => scroll.Offset = 60);

        await OpenGate(demo, app);
        // Stopping one second short and then adding that second pins the refresh to the interval:
        // none after 9 s, one after 10 s.
        app.Advance(LiveFeed.LiveRefreshInterval - TimeSpan.FromSeconds(1));
        Assert.Equal(opened, Feeds(app));
        app.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(opened + 1, Feeds(app));
        var rows = app.Rows(ObjectNames.Visits.RealTag);
        Assert.Equal(demo.Data.GateEvents().Count, rows.Count);
        Assert.Equal("Gimnasio", rows[0].Label("dia"));
        // The refresh replaced the rows, yet the offset set before it must still be 60.
        Assert.Equal(60, scroll.Offset);

        // An unfocused window is not refreshed; a push refreshes at once, focused or not.
        app.Frames.SetFocus(false);
        app.Advance(LiveFeed.LiveRefreshInterval * 2);
        Assert.Equal(opened + 1, Feeds(app));
        await OpenGate(demo, app);
        app.Invoke(() => app.Notifications.RaiseReceived([]));
        app.Settle();
        // One request came from the timer and one from the push; the two unfocused intervals added
        // none.
        Assert.Equal(opened + 2, Feeds(app));
        Assert.Equal(demo.Data.GateEvents().Count, app.Rows(ObjectNames.Visits.RealTag).Count);

        // Once the panel is left, nothing more is fetched for it.
        app.Frames.SetFocus(true);
        app.Tap("InicioButton");
        app.Advance(LiveFeed.LiveRefreshInterval * 3);
        Assert.Equal(opened + 2, Feeds(app));
    }

    [Fact]
    public async Task A_failed_refresh_keeps_the_rows_shown()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RealApp", body: VisitsApp.Json(new
        {
            Rut = "1-9", Nombre = "Ana", Apellido = "Soto", Empresa = "ACME", Fecha = "01/12/2026", Hora = "10:00",
            Propiedad1 = "Acceso", Sentido = "false",
        }));
        using var app = AppHarness.Start(seed: s =>
        {
            SignInSupport.SignedIn(peer.BaseUrl)(s);
            // The stored company must equal the record's Empresa, or the feed would filter out its
            // only row.
            s.SetString(PrefKeys.Empresa, "ACME");
            s.SetString(PrefKeys.Nombre, "Ana");
        });
        app.Settle();
        app.Tap("VerTiempoRealButton");
        app.Settle();
        Assert.Single(app.Rows(ObjectNames.Visits.RealTag));

        peer.Answer("/api/RealApp", status: 500);
        app.Advance(LiveFeed.LiveRefreshInterval);
        Assert.Single(app.Rows(ObjectNames.Visits.RealTag));
        // A failed refresh leaves the notice hidden, unlike a failed first load, which explains
        // itself there.
        Assert.False(app.IsShown("RealVacio"));
    }
}
