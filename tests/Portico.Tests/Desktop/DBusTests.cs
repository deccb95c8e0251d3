/*
 * Runs the D-Bus notifier and the tray icon against a session bus that each test starts for
 * itself, with fakes in the place of the desktop's notification service and tray watcher. A test
 * shows a PushNotification, takes the call that reached the fake from its queue, then plays the
 * desktop by invoking an action on the returned id. Answers come back asynchronously, so they are
 * gathered in concurrent queues or interlocked counters and awaited with Until before they are
 * checked. The bus must run before a fake can join it, and except where its absence is the point
 * the fake must be there before the first call.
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
    /// Polls every 20 ms for at most 15 s. The condition is tried before the deadline, so one that
    /// already holds returns at once, and one that never holds fails with a message naming what was
    /// awaited instead of hanging the run.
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

        // The third argument, "12", is the request's id. It is what gives the notification its
        // accept and reject buttons; the plain notice further down has none and gets only the
        // default action.
        var id = await notifier.ShowAsync(new PushNotification("Portico", "Visita de <b>Pedro</b> & Cía", "12"), actions.Enqueue);

        // No polling is needed here: ShowAsync returns the id the service answered with, so the
        // call has been recorded by then.
        Assert.True(server.Calls.TryDequeue(out var shown));
        Assert.Equal(id, shown.Id);
        // The body is read as markup by notification services, so the text's own signs must arrive
        // escaped: <b> as &lt;b&gt; and & as &amp;. Otherwise a visitor's name could change how
        // the text is drawn.
        Assert.Equal(("Portico", "Portico", "Visita de &lt;b&gt;Pedro&lt;/b&gt; &amp; Cía"), (shown.App, shown.Summary, shown.Body));
        // D-Bus passes actions as one flat list of key and label in turn, so these six strings are
        // three actions.
        Assert.Equal(["default", "Abrir", "accept", "Aceptar", "reject", "Rechazar"], shown.Actions);
        Assert.Equal(DBusNotifier.Urgency, shown.Urgency);
        Assert.Equal(("cl.portico.Portico", "cl.portico.Portico"), (shown.Icon, shown.DesktopEntry)); // the theme's icon, the launcher's entry

        // The intruder uses the right id and a valid action, so only the sender tells it apart.
        // Had it counted, an extra Accept would stand in the queue when the whole list is compared
        // below.
        using (var intruder = await bus.ConnectAsync())
            FakeNotificationServer.Invoke(intruder, id!.Value, "accept"); // not the notification service: ignored
        server.Invoke(id!.Value + 1000, "accept"); // someone else's notification
        server.Invoke(id.Value, "default");
        // Waiting for the click before the answer is sent fixes the order of the two entries
        // compared below.
        await Until(() => !actions.IsEmpty, "the click");
        server.Invoke(id.Value, "accept");
        // Accepting must also close the notification, while the earlier default click left it open
        // and still answerable.
        await Until(() => actions.Count == 2 && server.Closed.Contains(id.Value), "the answer, and the notification closed");
        server.Invoke(id.Value, "reject"); // answered already: nothing more
        server.Invoke(id.Value, "default");
        // That nothing happens cannot be polled for, so a fixed pause gives late signals time to
        // arrive before the exact comparison.
        await Task.Delay(200);
        Assert.Equal([NotificationAction.Open, NotificationAction.Accept], actions);

        var plain = await notifier.ShowAsync(new PushNotification("Aviso", "Mantención del ascensor"), _ => { });
        Assert.NotNull(plain);
        Assert.True(server.Calls.TryDequeue(out var notice));
        Assert.Equal(["default", "Abrir"], notice.Actions);

        // Taken back when the window comes to the front: the request still shown goes, the plain notice stays.
        var other = await notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "13"), _ => { });
        await notifier.WithdrawRequestsAsync();
        // The exact list proves three things: the answered request is not closed a second time by
        // the withdrawal, the waiting one is closed, and the plain notice is left out.
        Assert.Equal([id.Value, other!.Value], server.Closed);
    }

    [Fact]
    public async Task A_burst_shows_three_requests_and_one_that_counts_them_all_and_each_goes_when_its_request_is_answered()
    {
        using var bus = PrivateSessionBus.Start();
        using var server = await FakeNotificationServer.StartAsync(bus);
        using var notifier = new DBusNotifier(new MemoryDebugLog(), bus.Address);
        var opened = new ConcurrentQueue<string>();

        // Shown as they come, all at once, as a burst of pushed events is.
        await Task.WhenAll(Enumerable.Range(1, 50).Select(i =>
            notifier.ShowAsync(new PushNotification("Portico", "Visita " + i, i.ToString()), a => opened.Enqueue(i + ":" + a))));

        // Copied without dequeuing, because server.Calls.Last() is used below to read the newest
        // update of the count.
        var calls = server.Calls.ToArray();
        // Only a notification for a single request carries the Aceptar button, so every other call
        // belongs to the summary.
        var requests = calls.Where(c => c.Actions.Contains("Aceptar")).ToArray();
        Assert.Equal(DBusNotifier.ShownAtOnce, requests.Length);
        var summaries = calls.Except(requests).ToArray();
        Assert.Single(summaries.Select(c => c.Id).Distinct()); // one notification, updated in place
        // The last update counts all 50, including the three that have notifications of their own,
        // not just the 47 without one.
        var summary = summaries[^1];
        Assert.Equal((DBusNotifier.Waiting(50), DBusNotifier.Urgency), (summary.Body, summary.Urgency));
        Assert.Equal(["default", "Abrir"], summary.Actions);
        server.Invoke(summary.Id, "default");
        await Until(() => opened.Count == 1, "the click on the summary");
        // One click on the summary gives one callback, not fifty. Which request it is reported for
        // is left open, so only the action is checked.
        Assert.EndsWith(":Open", opened.Single());

        // Answered in the window, or no longer waiting at the service: its notification goes, the count follows.
        var first = requests[0];
        // Text and id were built from the same number, so cutting "Visita " from "Visita 1" gives
        // back the request id "1".
        await notifier.CloseAsync(first.Body["Visita ".Length..]);
        Assert.Contains(first.Id, server.Closed);
        Assert.Equal(DBusNotifier.Waiting(49), server.Calls.Last().Body);
        // Range(40, 11) gives the ids 40 to 50. Keeping only those drops the count from 49 to 11
        // and closes the requests that still had their own notification.
        var stillWaiting = Enumerable.Range(40, 11).Select(i => i.ToString()).ToArray();
        await notifier.KeepOnlyAsync(stillWaiting);
        Assert.Equal(DBusNotifier.Waiting(11), server.Calls.Last().Body);
        Assert.True(requests.All(r => server.Closed.Contains(r.Id))); // 1 to 3 no longer wait
        // With nothing left waiting there is nothing to count, so the summary must be closed, not
        // updated to zero.
        await notifier.KeepOnlyAsync([]);
        Assert.Contains(summary.Id, server.Closed);
    }

    [Fact]
    public async Task Control_characters_never_reach_the_bus_and_a_lost_link_is_opened_again()
    {
        using var bus = PrivateSessionBus.Start();
        var server = await FakeNotificationServer.StartAsync(bus);
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Socket);

        Assert.NotNull(await notifier.ShowAsync(new PushNotification("Por\u0000tico\u001b", "Visita\u0000 de \ud800Luis\u0007\n\u009bdos", "1"), _ => { }));
        Assert.True(server.Calls.TryDequeue(out var shown));
        Assert.Equal(("Portico", "Visita de \uFFFDLuis\ndos"), (shown.Summary, shown.Body));
        // A second notification getting through shows that the first did not break the link.
        Assert.NotNull(await notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "2"), _ => { }));

        // The session bus goes away and comes back: the next notification opens a new link.
        server.Dispose();
        bus.Restart();
        using var again = await FakeNotificationServer.StartAsync(bus);
        var id = await notifier.ShowAsync(new PushNotification("Portico", "Visita de Ana", "3"), _ => { });
        Assert.NotNull(id);
        // Exactly one call on the new service: opening the link again must not send the
        // notification twice.
        Assert.Equal("Visita de Ana", Assert.Single(again.Calls).Body);
        Assert.Contains(log.Lines, l => l.Contains("opened again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_notification_service_nothing_is_shown_the_log_says_so_once_and_nothing_breaks()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Address);

        // A missing service gives a null id, not an exception, so callers need no handling of
        // their own.
        Assert.Null(await notifier.ShowAsync(new PushNotification("Portico", "uno", "1"), _ => { }));
        Assert.Null(await notifier.ShowAsync(new PushNotification("Portico", "dos", "2"), _ => { }));
        // Single, not Contains: the second failed attempt must not repeat the line.
        Assert.Single(log.Lines, l => l.Contains("no desktop notification service", StringComparison.Ordinal));

        // Here there is no bus to connect to at all, an earlier failure than a bus without the
        // service, with the same null result.
        using var nowhere = new DBusNotifier(log, "unix:path=/nonexistent/portico-bus");
        Assert.Null(await nowhere.ShowAsync(new PushNotification("Portico", "tres", "3"), _ => { }));
    }

    [Fact]
    public async Task A_notification_service_that_takes_the_call_and_never_answers_holds_Portico_up_only_for_the_time_limit()
    {
        using var bus = PrivateSessionBus.Start();
        // This peer owns the service's name, so the call is delivered and only the reply is
        // missing.
        using var mute = await MutePeer.StartAsync(bus, DBusNotifier.Service);
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Address);

        var showing = notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "13"), _ => { });

        // The outer wait of three limits only guards the test: a ShowAsync that hangs ends in a
        // TimeoutException instead of stalling the run. The null must come from the notifier's own
        // limit.
        Assert.Null(await showing.WaitAsync(SessionBus.AnswerLimit * 3));
        // A call that timed out is not sent again, since the service may have taken it the first
        // time.
        Assert.Equal(1, mute.Calls);
        Assert.Contains(log.Lines, l => l.Contains("the desktop notification service did not answer within 5 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_tray_menu_holds_its_two_entries_only_where_the_desktop_has_a_tray_and_each_does_what_it_says()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        var exits = 0;
        using (var lonely = new TrayIcon(log, () => exits++, () => { }, bus.Address))
            Assert.False(await lonely.StartAsync()); // no tray on this desktop: no icon, no menu, no entry

        using var watcher = await FakeTrayWatcher.StartAsync(bus);
        var activations = 0;
        // The menu's callbacks can run on another thread, hence the interlocked counters here and
        // the volatile reads while polling.
        using var tray = new TrayIcon(log, () => Interlocked.Increment(ref exits), () => Interlocked.Increment(ref activations), bus.Address);
        Assert.True(await tray.StartAsync());
        Assert.True(watcher.Registered.TryDequeue(out var service));
        Assert.Equal(tray.ServiceName, service);

        Assert.Equal([(TrayIcon.ShowId, "Mostrar Portico"), (TrayIcon.ExitId, "Salir")], await watcher.MenuEntries(service!));
        await watcher.Click(service!, TrayIcon.ShowId);
        // The awaited click only delivers the event; its effect has to be waited for separately.
        await Until(() => Volatile.Read(ref activations) == 1, "the window brought forward");
        Assert.Equal("cl.portico.Portico", await watcher.ItemText(service!, "IconName"));
        Assert.Equal(0, exits);
        await watcher.Click(service!, TrayIcon.ExitId);
        await Until(() => Volatile.Read(ref exits) == 1, "the exit");
        // Still one activation after the exit: each entry runs its own callback and not the
        // other's.
        Assert.Equal(1, activations);
    }
}
