using System.Collections.Concurrent;
using Portico.Desktop.DBus;
using Portico.Desktop.Services;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

public sealed class DBusTests
{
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

        var id = await notifier.ShowAsync(new PushNotification("Portico", "Visita de <b>Pedro</b> & Cía", "12"), actions.Enqueue);

        Assert.True(server.Calls.TryDequeue(out var shown));
        Assert.Equal(id, shown.Id);
        Assert.Equal(("Portico", "Portico", "Visita de &lt;b&gt;Pedro&lt;/b&gt; &amp; Cía"), (shown.App, shown.Summary, shown.Body));
        Assert.Equal(["default", "Abrir", "accept", "Aceptar", "reject", "Rechazar"], shown.Actions);
        Assert.Equal(2, shown.Urgency); // a visitor waits: it stays until acted on
        Assert.Equal(("cl.portico.Portico", "cl.portico.Portico"), (shown.Icon, shown.DesktopEntry)); // the theme's icon, the launcher's entry

        using (var intruder = await bus.ConnectAsync())
            FakeNotificationServer.Invoke(intruder, id!.Value, "accept"); // not the notification service: ignored
        server.Invoke(id!.Value + 1000, "accept"); // someone else's notification
        server.Invoke(id.Value, "default");
        await Until(() => !actions.IsEmpty, "the click");
        server.Invoke(id.Value, "accept");
        await Until(() => actions.Count == 2, "the answer");
        server.Invoke(id.Value, "reject"); // answered already: nothing more
        server.Invoke(id.Value, "default");
        await Task.Delay(200);
        Assert.Equal([NotificationAction.Open, NotificationAction.Accept], actions);

        var plain = await notifier.ShowAsync(new PushNotification("Aviso", "Mantención del ascensor"), _ => { });
        Assert.NotNull(plain);
        Assert.True(server.Calls.TryDequeue(out var notice));
        Assert.Equal(["default", "Abrir"], notice.Actions);

        // Taken back when the window comes to the front: the request still shown goes, the plain notice stays.
        var other = await notifier.ShowAsync(new PushNotification("Portico", "Visita de Marta", "13"), _ => { });
        await notifier.WithdrawRequestsAsync();
        Assert.Equal([other!.Value], server.Closed);
    }

    [Fact]
    public async Task Without_a_notification_service_nothing_is_shown_the_log_says_so_once_and_nothing_breaks()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        using var notifier = new DBusNotifier(log, bus.Address);

        Assert.Null(await notifier.ShowAsync(new PushNotification("Portico", "uno", "1"), _ => { }));
        Assert.Null(await notifier.ShowAsync(new PushNotification("Portico", "dos", "2"), _ => { }));
        Assert.Single(log.Lines, l => l.Contains("no desktop notification service", StringComparison.Ordinal));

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

        Assert.Null(await showing.WaitAsync(SessionBus.AnswerLimit * 3));
        Assert.Equal(1, mute.Calls);
        Assert.Contains(log.Lines, l => l.Contains("the desktop notification service did not answer within 5 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_tray_menu_holds_EXIT_only_where_the_desktop_has_a_tray_and_EXIT_asks_to_end()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        var exits = 0;
        using (var lonely = new TrayIcon(log, () => exits++, () => { }, bus.Address))
            Assert.False(await lonely.StartAsync()); // no tray on this desktop: no icon, no menu, no entry

        using var watcher = await FakeTrayWatcher.StartAsync(bus);
        var activations = 0;
        using var tray = new TrayIcon(log, () => Interlocked.Increment(ref exits), () => activations++, bus.Address);
        Assert.True(await tray.StartAsync());
        Assert.True(watcher.Registered.TryDequeue(out var service));
        Assert.Equal(tray.ServiceName, service);

        Assert.Equal([(TrayIcon.ExitId, "EXIT")], await watcher.MenuEntries(service!));
        Assert.Equal("cl.portico.Portico", await watcher.ItemText(service!, "IconName"));
        Assert.Equal(0, exits);
        await watcher.Click(service!, TrayIcon.ExitId);
        await Until(() => Volatile.Read(ref exits) == 1, "the exit");
    }
}
