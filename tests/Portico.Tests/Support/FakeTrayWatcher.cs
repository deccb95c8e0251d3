/*
 * Plays the tray host's side of the bus, in both directions, over one connection. StartAsync takes
 * the watcher's name, after which incoming registrations reach HandleMethodAsync and are queued in
 * Registered. The other methods call out to the item at a given service name, reading its menu and
 * properties or sending clicks. Each awaits the item's reply, so an error reply surfaces in the
 * test as an exception.
 */
using System.Collections.Concurrent;
using Portico.Desktop.DBus;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>A stand-in for the tray host: it owns the watcher's name and keeps the items registered with it.</summary>
internal sealed class FakeTrayWatcher : IPathMethodHandler, IDisposable
{
    private FakeTrayWatcher(DBusConnection connection) => Connection = connection;

    public DBusConnection Connection { get; }
    public ConcurrentQueue<string> Registered { get; } = new();

    public static async Task<FakeTrayWatcher> StartAsync(PrivateSessionBus bus)
    {
        var watcher = new FakeTrayWatcher(await bus.ConnectAsync());
        // The handler goes in before the name is requested, so a program that sees the name owned
        // can register at once and be answered.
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
            // Queued before the reply goes out, so a caller that has its answer is already in
            // Registered.
            Registered.Enqueue(context.Request.GetBodyReader().ReadString());
            // The method returns nothing, but the caller still needs an empty reply to stop
            // waiting.
            using var writer = context.CreateReplyWriter("");
            context.Reply(writer.CreateMessage());
        }
        else context.ReplyUnknownMethodError();
        return ValueTask.CompletedTask;
    }

    /// <summary>The labels of the menu's entries under its root, as a tray host reads them to draw the menu.</summary>
    public async Task<(int Id, string Label)[]> MenuEntries(string service)
    {
        // Built in a synchronous local function, because the writer is a ref struct and can't be
        // held across the await below.
        MessageBuffer Call()
        {
            using var writer = Connection.GetMessageWriter();
            writer.WriteMethodCallHeader(service, TrayIcon.MenuPath, "com.canonical.dbusmenu", "GetLayout", "iias");
            // Parent 0 is the menu's root, depth -1 asks for all levels, and the empty name list
            // asks for all properties.
            writer.WriteInt32(0);
            writer.WriteInt32(-1);
            writer.WriteArray(Array.Empty<string>());
            return writer.CreateMessage();
        }
        return await Connection.CallMethodAsync(Call(), (m, _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadUInt32();
            // The layout struct starts on an 8-byte boundary: the revision fills bytes 0 to 3, so
            // this skips 4 to 7. The fields must then be read in wire order, even those that are
            // thrown away.
            reader.AlignStruct();
            reader.ReadInt32();
            reader.ReadDictionaryOfStringToVariantValue();
            var children = reader.ReadArrayOfVariantValue();
            // Each child is a variant holding (id, properties, children), hence items 0 and 1. An
            // entry without a "label" property makes the lookup throw.
            return children.Select(c => (c.GetItem(0).GetInt32(), c.GetItem(1).GetDictionary<string, VariantValue>()["label"].GetString()))
                .ToArray();
        });
    }

    /// <summary>A text property of the item, as the tray host reads it to draw the icon.</summary>
    public async Task<string> ItemText(string service, string property)
    {
        MessageBuffer Call()
        {
            using var writer = Connection.GetMessageWriter();
            writer.WriteMethodCallHeader(service, TrayIcon.ItemPath, "org.freedesktop.DBus.Properties", "Get", "ss");
            writer.WriteString("org.kde.StatusNotifierItem");
            writer.WriteString(property);
            return writer.CreateMessage();
        }
        // Get wraps its answer in a variant, and GetString expects that variant to hold a string.
        return await Connection.CallMethodAsync(Call(), (m, _) => m.GetBodyReader().ReadVariantValue().GetString());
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

    /// <summary>What the tray host sends when the icon itself is clicked.</summary>
    public async Task Activate(string service)
    {
        MessageBuffer Call()
        {
            using var writer = Connection.GetMessageWriter();
            writer.WriteMethodCallHeader(service, TrayIcon.ItemPath, "org.kde.StatusNotifierItem", "Activate", "ii");
            writer.WriteInt32(0);
            writer.WriteInt32(0);
            return writer.CreateMessage();
        }
        await Connection.CallMethodAsync(Call());
    }

    public void Dispose() => Connection.Dispose();
}
