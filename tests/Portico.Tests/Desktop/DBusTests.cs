/*
 * Tests the desktop notifier and the tray icon over a real private session bus, with fake services
 * on the other end that record calls and send signals back. Each test starts its own bus, so names
 * and notification ids don't leak between tests. What Portico sends can be read from the fake as
 * soon as the awaited call returns, while signals such as a pressed button arrive in their own
 * time and are waited for with Until.
 */
using System.Collections.Concurrent;
using Portico.Desktop.DBus;
using Portico.Desktop.Services;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

public sealed class DBusTests
{
    /// <summary>
    /// Polls every 20 ms and throws after 15 seconds, naming what was awaited, so a signal that
    /// never comes fails the test instead of hanging it.
    /// </summary>
    private static async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_request_is_shown_as_text_with_Aceptar_and_Rechazar_and_a_pressed_button_is_reported_once()
    {
        using var bus = PrivateSessionBus.Start();
        using var server = await FakeNotificationServer.StartAsync(bus);
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Address);
        var actions = new ConcurrentQueue<NotificationAction>();

        var id = await notifier.ShowAsync(new PushNotification("Visita en portería", "Visita de <b>Pedro</b> & Cía", "12"), actions.Enqueue);

        // No wait is needed: ShowAsync returned the id the server gave, so the server has already
        // recorded the call.
        Assert.True(server.Calls.TryDequeue(out var shown));
        Assert.Equal(id, shown.Id);
        // The headline as summary, the question as body.
        Assert.Equal(("Portico", "Visita en portería", "Visita de &lt;b&gt;Pedro&lt;/b&gt; &amp; Cía"), (shown.App, shown.Summary, shown.Body));
        // The list alternates key and label. The key comes back when a button is pressed, and
        // "default" stands for a click on the notification itself.
        Assert.Equal(["default", "Abrir", "accept", "Aceptar", "reject", "Rechazar"], shown.Actions);
        Assert.Equal(DBusNotifier.Urgency, shown.Urgency);
        Assert.Equal(("cl.portico.Portico", "cl.portico.Portico"), (shown.Icon, shown.DesktopEntry)); // the theme's icon, the launcher's entry

        // Both stray signals go out before the genuine ones, so if either were taken up, an extra
        // Accept would spoil the exact list compared below.
        using (var intruder = await bus.ConnectAsync())
            FakeNotificationServer.Invoke(intruder, id!.Value, "accept"); // not the notification service: ignored
        server.Invoke(id!.Value + 1000, "accept"); // someone else's notification
        server.Invoke(id.Value, "default");
        await Until(() => !actions.IsEmpty, "the click");
        // Opening is not an answer: the click before this leaves the request waiting, so Accept
        // still counts, and only then is the notification closed.
        server.Invoke(id.Value, "accept");
        await Until(() => actions.Count == 2 && server.Closed.Contains(id.Value), "the answer, and the notification closed");
        server.Invoke(id.Value, "reject"); // answered already: nothing more
        server.Invoke(id.Value, "default");
        // That nothing happens can't be polled for, so the late signals get a fixed time to arrive
        // before the list is compared.
        await Task.Delay(200);
        Assert.Equal([NotificationAction.Open, NotificationAction.Accept], actions);

        var plain = await notifier.ShowAsync(new PushNotification("Aviso", "Mantención del ascensor"), _ => { });
        Assert.NotNull(plain);
        Assert.True(server.Calls.TryDequeue(out var notice));
        // Without a request id there is nothing to answer, so only the click to open is offered.
        Assert.Equal(["default", "Abrir"], notice.Actions);

        // Taken back when the window comes to the front: the request still shown goes, the plain notice stays.
        var other = await notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "13"), _ => { });
        await notifier.WithdrawRequestsAsync();
        // The exact list also shows that the request already answered is not closed a second time
        // by the withdrawal.
        Assert.Equal([id.Value, other!.Value], server.Closed);
    }

    [Fact]
    public async Task No_more_than_three_are_ever_shown_the_one_that_counts_takes_the_place_of_those_it_counts_and_gives_it_back_as_they_are_answered()
    {
        using var bus = PrivateSessionBus.Start();
        using var server = await FakeNotificationServer.StartAsync(bus);
        using var notifier = new DBusNotifier(new MemoryDebugLog(), bus.Address);
        var opened = new ConcurrentQueue<string>();
        Task Show(int i) => notifier.ShowAsync(new PushNotification("Visita en portería", "Visita " + i, i.ToString()),
            a => opened.Enqueue(i + ":" + a));
        // Only a request shown alone has the Aceptar button, which tells it from the summary.
        // Sorted, because the order in which the server lists them doesn't matter here.
        string[] Singles() => server.Open.Where(c => c.Actions.Contains("Aceptar")).Select(c => c.Body).Order().ToArray();
        // Fails when there is no summary as well as when there are two.
        FakeNotificationServer.Shown Summary() => Assert.Single(server.Open, c => !c.Actions.Contains("Aceptar"));

        for (var i = 1; i <= 3; i++) await Show(i);
        Assert.Equal(["Visita 1", "Visita 2", "Visita 3"], Singles());

        // A fourth: the third's notification gives way to one that stands for both.
        await Show(4);
        Assert.Equal(["Visita 1", "Visita 2"], Singles());
        var summary = Summary();
        // Of four requests two stay alone, so the summary counts the other two, 3 and 4.
        Assert.Equal((DBusNotifier.Waiting(2), "Visita 3\nVisita 4", DBusNotifier.Urgency), (summary.Summary, summary.Body, summary.Urgency));
        Assert.Equal(["default", "Abrir"], summary.Actions);
        server.Invoke(summary.Id, "default");
        await Until(() => opened.Count == 1, "the click on the summary");
        // A click on the summary goes to the handler of the latest request it counts, here 4.
        Assert.Equal("4:Open", opened.Single());

        // A burst, all at once as pushed events come: still three on the screen, the count in place.
        await Task.WhenAll(Enumerable.Range(5, 46).Select(Show));
        Assert.Equal(["Visita 1", "Visita 2"], Singles());
        // Fifty waiting less two alone is 48: three are named and the remaining 45 only counted.
        // The same id shows that the summary was updated in place, not shown anew.
        Assert.Equal((summary.Id, DBusNotifier.Waiting(48), "Visita 3\nVisita 4\nVisita 5\ny 45 más"),
            (Summary().Id, Summary().Summary, Summary().Body));

        // Answered here, in the window, or gone at the service: the next ones take the places left.
        var first = server.Open.Single(c => c.Body == "Visita 1");
        server.Invoke(first.Id, "accept");
        await Until(() => server.Closed.Contains(first.Id) && Singles().SequenceEqual(["Visita 2", "Visita 3"]), "the answered one gone");
        // Request 3 left the summary for the free place, so 48 becomes 47.
        Assert.Equal(DBusNotifier.Waiting(47), Summary().Summary);
        // Four are left: 47 and 48 take the two single places, 49 and 50 stay in the summary.
        await notifier.KeepOnlyAsync(["47", "48", "49", "50"]);
        Assert.Equal(["Visita 47", "Visita 48"], Singles());
        Assert.Equal((DBusNotifier.Waiting(2), "Visita 49\nVisita 50"), (Summary().Summary, Summary().Body));
        // Down to three: each shown alone again, the last one in the summary's place.
        await notifier.CloseAsync("47");
        Assert.Equal(["Visita 48", "Visita 49", "Visita 50"], Singles());
        // Request 49 has the summary's id: it replaced the summary rather than being shown beside
        // it, which would have made four for a moment.
        Assert.Equal(summary.Id, server.Open.Single(c => c.Body == "Visita 49").Id);
        await notifier.KeepOnlyAsync([]);
        Assert.Empty(server.Open);
        // The peak over the whole test, so a fourth notification shown even briefly would fail
        // here.
        Assert.Equal(DBusNotifier.ShownAtOnce, server.MostOpen);
    }

    /// <summary>
    /// Noun and verb both change with the number: "solicitud espera", "solicitudes esperan".
    /// </summary>
    [Theory]
    [InlineData(1, "1 solicitud más espera tu respuesta")]
    [InlineData(2, "2 solicitudes más esperan tu respuesta")]
    public void The_count_reads_right_in_the_singular(int count, string text) => Assert.Equal(text, DBusNotifier.Waiting(count));

    [Fact]
    public async Task Control_characters_never_reach_the_bus_and_a_lost_link_is_opened_again()
    {
        using var bus = PrivateSessionBus.Start();
        // Not a using declaration, because it is disposed by hand before the bus restarts.
        var server = await FakeNotificationServer.StartAsync(bus);
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Socket);

        Assert.NotNull(await notifier.ShowAsync(new PushNotification("Por\u0000tico\u001b", "Visita\u0000 de \ud800Luis\u0007\n\u009bdos", "1"), _ => { }));
        Assert.True(server.Calls.TryDequeue(out var shown));
        // Control characters are dropped, the line break is kept, and the lone surrogate, which
        // has no valid UTF-8 form, becomes U+FFFD.
        Assert.Equal(("Portico", "Visita de \uFFFDLuis\ndos"), (shown.Summary, shown.Body));
        // Shown over the same link: text the bus refuses would have cost the connection.
        Assert.NotNull(await notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "2"), _ => { }));

        // The session bus goes away and comes back: the next notification opens a new link.
        server.Dispose();
        bus.Restart();
        using var again = await FakeNotificationServer.StartAsync(bus);
        var id = await notifier.ShowAsync(new PushNotification("Portico", "Visita de Ana", "3"), _ => { });
        Assert.NotNull(id);
        Assert.Equal("Visita de Ana", Assert.Single(again.Calls).Body);
        Assert.Contains(log.Lines, l => l.Contains("opened again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_notification_service_nothing_is_shown_the_log_says_so_once_and_nothing_breaks()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Address);

        Assert.Null(await notifier.ShowAsync(new PushNotification("Portico", "uno", "1"), _ => { }));
        Assert.Null(await notifier.ShowAsync(new PushNotification("Portico", "dos", "2"), _ => { }));
        // Two notifications failed, yet there is one line.
        Assert.Single(log.Lines, l => l.Contains("no desktop notification service", StringComparison.Ordinal));

        // Here the connection itself fails, as no bus listens at that path; the caller gets null
        // just the same.
        using var nowhere = new DBusNotifier(log, "unix:path=/nonexistent/portico-bus");
        Assert.Null(await nowhere.ShowAsync(new PushNotification("Portico", "tres", "3"), _ => { }));
    }

    [Fact]
    public async Task A_notification_service_that_takes_the_call_and_never_answers_holds_Portico_up_only_for_the_time_limit()
    {
        using var bus = PrivateSessionBus.Start();
        using var mute = await MutePeer.StartAsync(bus, DBusNotifier.Service);
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Address);

        var showing = notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "13"), _ => { });

        // WaitAsync throws if the notifier's own limit doesn't end the call; three times that
        // limit leaves room for a slow machine.
        Assert.Null(await showing.WaitAsync(SessionBus.AnswerLimit * 3));
        // One call only: a timeout is not followed by another try.
        Assert.Equal(1, mute.Calls);
        Assert.Contains(log.Lines, l => l.Contains("the desktop notification service did not answer within 5 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_tray_menu_holds_its_two_entries_only_where_the_desktop_has_a_tray_and_each_does_what_it_says()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        var exits = 0;
        using (var nowhere = new TrayIcon(log, () => exits++, () => { }, "unix:path=/nonexistent/portico-bus"))
            Assert.False(await nowhere.StartAsync()); // no bus: nothing

        // No tray yet on this desktop: no icon until the tray starts, then it is told, and again when it starts again.
        var activations = 0;
        using var tray = new TrayIcon(log, () => Interlocked.Increment(ref exits), () => Interlocked.Increment(ref activations), bus.Address);
        Assert.False(await tray.StartAsync());
        // Leaving this block disposes the first tray, so the next one counts as a new start.
        using (var first = await FakeTrayWatcher.StartAsync(bus))
            await Until(() => first.Registered.Contains(tray.ServiceName), "the icon registered with the tray that started late");
        using var watcher = await FakeTrayWatcher.StartAsync(bus);
        await Until(() => watcher.Registered.Contains(tray.ServiceName), "the icon registered again with the tray started again");
        // One registration for each start of a tray; the StartAsync that found none adds nothing.
        Assert.Equal(2, tray.Registrations);
        var service = tray.ServiceName;

        Assert.Equal([(TrayIcon.ShowId, "Mostrar Portico"), (TrayIcon.ExitId, "Salir")], await watcher.MenuEntries(service!));
        await watcher.Click(service!, TrayIcon.ShowId);
        await Until(() => Volatile.Read(ref activations) == 1, "the window brought forward");
        Assert.Equal("cl.portico.Portico", await watcher.ItemText(service!, "IconName"));
        // Showing the window must not exit, and the last check below makes sure of the reverse.
        Assert.Equal(0, exits);
        await watcher.Click(service!, TrayIcon.ExitId);
        await Until(() => Volatile.Read(ref exits) == 1, "the exit");
        Assert.Equal(1, activations);
    }
}
