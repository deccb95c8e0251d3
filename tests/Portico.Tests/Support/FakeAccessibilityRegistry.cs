/*
 * Plays the two accessibility services an application looks for at start-up, both from one
 * connection to a private bus. StartAsync connects, installs a handler for each object path and
 * only then takes the bus names, so a client that sees a name finds its object already answering.
 * The handlers share the registry object: GetAddress reads its bus, and Embed fills its queue,
 * which a test reads afterwards. AnnounceListener stands apart from that state and sends its
 * signal from whichever connection it is given.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>
/// A stand-in for a desktop's accessibility stack on a private bus, on one connection: org.a11y.Bus, which gives that
/// same bus as the accessibility bus, and org.a11y.atspi.Registry, which takes embedded applications, says who
/// listens for events, and can announce a new listener.
/// </summary>
internal sealed class FakeAccessibilityRegistry : IDisposable
{
    private FakeAccessibilityRegistry(PrivateSessionBus bus, DBusConnection connection)
    {
        Bus = bus;
        Connection = connection;
    }

    public PrivateSessionBus Bus { get; }
    public DBusConnection Connection { get; }

    /// <summary>The applications embedded so far: their bus names and root paths.</summary>
    public ConcurrentQueue<(string Bus, string Path)> Embedded { get; } = new();

    public static async Task<FakeAccessibilityRegistry> StartAsync(PrivateSessionBus bus)
    {
        var registry = new FakeAccessibilityRegistry(bus, await bus.ConnectAsync());
        // The three handlers differ only in path. Each one picks its answer by member name alone,
        // so Embed sent to the bus object's path is answered just as it is on the root.
        registry.Connection.AddMethodHandler(new Handler(registry, "/org/a11y/bus"));
        registry.Connection.AddMethodHandler(new Handler(registry, "/org/a11y/atspi/accessible/root"));
        registry.Connection.AddMethodHandler(new Handler(registry, "/org/a11y/atspi/registry"));
        await registry.Connection.RequestNameAsync("org.a11y.Bus", RequestNameOptions.None);
        await registry.Connection.RequestNameAsync("org.a11y.atspi.Registry", RequestNameOptions.None);
        return registry;
    }

    /// <summary>The signal the registry sends when a reader registers for an event, sent from <paramref name="from"/>.</summary>
    public static void AnnounceListener(DBusConnection from, string eventName, bool registered = true)
    {
        using var writer = from.GetMessageWriter();
        // The signature has to match the body written below it: a registration carries name, event
        // and a list of strings ("ssas"), a deregistration stops after the event ("ss"). With no
        // destination the signal is broadcast.
        writer.WriteSignalHeader(null, "/org/a11y/atspi/registry", "org.a11y.atspi.Registry",
            registered ? "EventListenerRegistered" : "EventListenerDeregistered", registered ? "ssas" : "ss");
        writer.WriteString(":1.99");
        writer.WriteString(eventName);
        if (registered) writer.WriteArray(Array.Empty<string>());
        from.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => Connection.Dispose();

    private sealed class Handler(FakeAccessibilityRegistry registry, string path) : IPathMethodHandler
    {
        public string Path => path;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            switch (context.Request.MemberAsString)
            {
                case "GetAddress":
                {
                    using var writer = context.CreateReplyWriter("s");
                    // The session bus's own address goes back, so a client that follows it to the
                    // accessibility bus meets this same registry there.
                    writer.WriteString(registry.Bus.Address);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "Embed":
                {
                    var reader = context.Request.GetBodyReader();
                    // The argument is one struct (so), which D-Bus aligns to 8 bytes, so the
                    // reader must align before its first field. The tuple then reads name and path
                    // in wire order.
                    reader.AlignStruct();
                    registry.Embedded.Enqueue((reader.ReadString(), reader.ReadObjectPathAsString()));
                    using var writer = context.CreateReplyWriter("(so)");
                    writer.WriteStructureStart();
                    writer.WriteString(registry.Connection.UniqueName ?? "");
                    writer.WriteObjectPath("/org/a11y/atspi/accessible/root");
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "GetRegisteredEvents":
                {
                    using var writer = context.CreateReplyWriter("a(ss)");
                    // An empty list still needs its start and end written, because the array's
                    // length, and the padding for struct elements, are part of the message.
                    var none = writer.WriteArrayStart(DBusType.Struct);
                    writer.WriteArrayEnd(none);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
