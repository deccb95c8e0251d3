using System.Collections.Concurrent;
using Portico.Desktop.DBus;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>
/// A stand-in for the desktop's notification daemon on a private bus: it keeps every Notify call and can
/// send the ActionInvoked signal a click on a button would.
/// </summary>
internal sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Shown(uint Id, string App, string Summary, string Body, string[] Actions, byte Urgency)
    {
        public string Icon { get; init; } = "";
        public string? DesktopEntry { get; init; }
        public uint Replaces { get; init; }
    }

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

    private readonly HashSet<uint> _open = new();

    /// <summary>The notifications on the screen now, as the last one of each id said them.</summary>
    public Shown[] Open
    {
        get
        {
            lock (_open) return Calls.Where(c => _open.Contains(c.Id)).GroupBy(c => c.Id).Select(g => g.Last()).ToArray();
        }
    }

    /// <summary>The most notifications that were on the screen at once.</summary>
    public int MostOpen { get; private set; }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString == "CloseNotification")
        {
            var closing = context.Request.GetBodyReader().ReadUInt32();
            Closed.Enqueue(closing);
            lock (_open) _open.Remove(closing);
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
        var replaces = reader.ReadUInt32();
        var icon = reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        // As a daemon does: a notification that replaces one still shown keeps its id.
        var id = replaces != 0 && !Closed.Contains(replaces) ? replaces : Interlocked.Increment(ref _next);
        lock (_open)
        {
            _open.Add(id);
            MostOpen = Math.Max(MostOpen, _open.Count);
        }
        Calls.Enqueue(new Shown(id, app, summary, body, actions, hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255)
        {
            Icon = icon,
            DesktopEntry = hints.TryGetValue("desktop-entry", out var entry) ? entry.GetString() : null,
            Replaces = replaces,
        });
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
