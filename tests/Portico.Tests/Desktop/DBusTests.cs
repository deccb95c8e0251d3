using System.Collections.Concurrent;
using Portico.Desktop.DBus;
using Portico.Desktop.Services;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Tests.Support;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Window;

/// <summary>
/// A stand-in for the desktop's notification daemon on a private bus: it keeps every Notify call and can
/// send the ActionInvoked signal a click on a button would.
/// </summary>
internal sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Shown(uint Id, string App, string Summary, string Body, string[] Actions, byte Urgency);

    private readonly DBusConnection _connection;
    private uint _next = 40;

    private FakeNotificationServer(DBusConnection connection) => _connection = connection;

    public ConcurrentQueue<Shown> Calls { get; } = new();

    public static async Task<FakeNotificationServer> StartAsync(PrivateSessionBus bus)
    {
        var server = new FakeNotificationServer(await bus.ConnectAsync());
        server._connection.AddMethodHandler(server);
        await server._connection.RequestNameAsync(DBusNotifier.Service, RequestNameOptions.None);
        return server;
    }

    public string Path => DBusNotifier.ObjectPath;
    public bool HandlesChildPaths => false;

    public ConcurrentQueue<uint> Closed { get; } = new();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString == "CloseNotification")
        {
            Closed.Enqueue(context.Request.GetBodyReader().ReadUInt32());
            using var done = context.CreateReplyWriter(null!);
            context.Reply(done.CreateMessage());
            return ValueTask.CompletedTask;
        }
        if (context.Request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var reader = context.Request.GetBodyReader();
        var app = reader.ReadString();
        reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        var id = Interlocked.Increment(ref _next);
        Calls.Enqueue(new Shown(id, app, summary, body, actions, hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255));
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    /// <summary>What the daemon sends when the user presses one of a notification's actions.</summary>
    public void Invoke(uint id, string key) => Invoke(_connection, id, key);

    /// <summary>The same signal sent by any connection, as another program on the bus could.</summary>
    public static void Invoke(DBusConnection from, uint id, string key)
    {
        using var writer = from.GetMessageWriter();
        writer.WriteSignalHeader(null, DBusNotifier.ObjectPath, DBusNotifier.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(key);
        Assert.True(from.TrySendMessage(writer.CreateMessage()));
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>A stand-in for the tray host: it owns the watcher's name and keeps the items registered with it.</summary>
internal sealed class FakeTrayWatcher : IPathMethodHandler, IDisposable
{
    private FakeTrayWatcher(DBusConnection connection) => Connection = connection;

    public DBusConnection Connection { get; }
    public ConcurrentQueue<string> Registered { get; } = new();

    public static async Task<FakeTrayWatcher> StartAsync(PrivateSessionBus bus)
    {
        var watcher = new FakeTrayWatcher(await bus.ConnectAsync());
        watcher.Connection.AddMethodHandler(watcher);
        await watcher.Connection.RequestNameAsync(TrayIcon.WatcherService, RequestNameOptions.None);
        return watcher;
    }

    public string Path => "/StatusNotifierWatcher";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString == "RegisterStatusNotifierItem")
        {
            Registered.Enqueue(context.Request.GetBodyReader().ReadString());
            using var writer = context.CreateReplyWriter("");
            context.Reply(writer.CreateMessage());
        }
        else context.ReplyUnknownMethodError();
        return ValueTask.CompletedTask;
    }

    /// <summary>The labels of the menu's entries under its root, as a tray host reads them to draw the menu.</summary>
    public async Task<(int Id, string Label)[]> MenuEntries(string service)
    {
        MessageBuffer Call()
        {
            using var writer = Connection.GetMessageWriter();
            writer.WriteMethodCallHeader(service, TrayIcon.MenuPath, "com.canonical.dbusmenu", "GetLayout", "iias");
            writer.WriteInt32(0);
            writer.WriteInt32(-1);
            writer.WriteArray(Array.Empty<string>());
            return writer.CreateMessage();
        }
        return await Connection.CallMethodAsync(Call(), (m, _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadUInt32();
            reader.AlignStruct();
            reader.ReadInt32();
            reader.ReadDictionaryOfStringToVariantValue();
            var children = reader.ReadArrayOfVariantValue();
            return children.Select(c => (c.GetItem(0).GetInt32(), c.GetItem(1).GetDictionary<string, VariantValue>()["label"].GetString()))
                .ToArray();
        });
    }

    /// <summary>What the tray host sends when an entry is clicked.</summary>
    public async Task Click(string service, int id)
    {
        MessageBuffer Call()
        {
            using var writer = Connection.GetMessageWriter();
            writer.WriteMethodCallHeader(service, TrayIcon.MenuPath, "com.canonical.dbusmenu", "Event", "isvu");
            writer.WriteInt32(id);
            writer.WriteString("clicked");
            writer.WriteVariantInt32(0);
            writer.WriteUInt32(0);
            return writer.CreateMessage();
        }
        await Connection.CallMethodAsync(Call());
    }

    public void Dispose() => Connection.Dispose();
}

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
        Assert.Equal(0, exits);
        await watcher.Click(service!, TrayIcon.ExitId);
        await Until(() => Volatile.Read(ref exits) == 1, "the exit");
    }
}
