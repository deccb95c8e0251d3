/*
 * Answers a desktop tray's D-Bus calls for an icon and its two-entry menu, and keeps the icon
 * registered as trays come and go. `StartAsync` connects, installs both path handlers, takes a bus
 * name, follows the watcher's owner and registers at once if a tray already runs; later owners
 * lead to `RegisterAsync` from the follower. From then on the tray drives the code: `ItemHandler`
 * answers for the icon, `MenuHandler` for the menu, and clicks end in the two callbacks given to
 * the constructor. Handlers, name and follower share one connection, so disposing it withdraws
 * them together.
 */
using Portico.App.Texts;
using Portico.Desktop.Appearance;
using Portico.Platform.Logging;
using Tmds.DBus.Protocol;
using static Portico.Desktop.DBus.Replies;

namespace Portico.Desktop.DBus;

/// <summary>
/// Portico's icon in the desktop's tray, through the StatusNotifierItem interface, with a menu (dbusmenu)
/// of two entries: "Mostrar Portico", which brings its window forward, and "Salir", which ends Portico.
/// Where the desktop has no tray (no org.kde.StatusNotifierWatcher on the session bus) there is no icon and
/// no menu until one starts: a panel that starts after Portico, or starts again, is told of the icon then.
/// </summary>
public sealed class TrayIcon : IDisposable
{
    /// <summary>
    /// Used both as the bus name that is followed and called and as the interface named in the
    /// registration call.
    /// </summary>
    public const string WatcherService = "org.kde.StatusNotifierWatcher";
    public const string ItemPath = "/StatusNotifierItem";
    /// <summary>
    /// The item's "Menu" property hands this path to the tray, and `MenuHandler` answers at it;
    /// both read this constant, so they cannot drift apart.
    /// </summary>
    public const string MenuPath = "/MenuBar";
    public static string ShowLabel => Words.Current.TrayShow;
    /// <summary>
    /// Entry ids must be unique and not 0: the menu handler gives id 0 to the root that holds the
    /// entries.
    /// </summary>
    public const int ShowId = 1;
    public static string ExitLabel => Words.Current.TrayExit;
    public const int ExitId = 2;

    /// <summary>The menu's entries, in order: id and label.</summary>
    private static readonly (int Id, string Label)[] Entries = [(ShowId, ShowLabel), (ExitId, ExitLabel)];

    /// <summary>
    /// An id without an entry gives null, because `FirstOrDefault` then yields a default tuple
    /// whose label is null. So 2 gives the exit label, while 0 (the root) and 7 both give null;
    /// callers that treat the root differently from an unknown id must test for 0 themselves.
    /// </summary>
    private static string? LabelOf(int id) => Entries.FirstOrDefault(e => e.Id == id).Label;
    private const string NoIcon = "no tray icon";

    private readonly IDebugLog _log;
    /// <summary>
    /// Null where neither the constructor's argument nor the environment names a bus; `StartAsync`
    /// then returns false without a connection.
    /// </summary>
    private readonly string? _address;
    private readonly Action _exit;
    private readonly Action _activate;
    /// <summary>
    /// Set once the tray's name is being followed and cleared again if a later step of the start
    /// fails. While it is null, `Dispose` has nothing to close.
    /// </summary>
    private DBusConnection? _connection;

    /// <param name="exit">Ends Portico (code 0); called on a bus thread.</param>
    /// <param name="activate">Brings the window forward (a click on the icon); called on a bus thread.</param>
    public TrayIcon(IDebugLog log, Action exit, Action activate, string? address = null)
    {
        _log = log;
        _exit = exit;
        _activate = activate;
        // A given address wins over the environment's, so an icon can be offered on a bus other
        // than the user's own.
        _address = address ?? SessionBus.Address;
    }

    /// <summary>The bus name the icon is registered under, once it is.</summary>
    public string? ServiceName { get; private set; }

    /// <summary>How often the icon has been registered with a tray (again after each start of the tray).</summary>
    public int Registrations => Volatile.Read(ref _registrations);

    /// <summary>
    /// Changed by `Interlocked` and read by `Volatile`, since a registration can finish on the
    /// starting task or on one begun by the follower.
    /// </summary>
    private int _registrations;
    /// <summary>
    /// 1 while a tray has accepted the icon, otherwise 0. An int rather than a bool so that
    /// `Interlocked.Exchange` can clear it and tell in one step whether it was set.
    /// </summary>
    private int _hosted;

    /// <summary>Whether a tray shows the icon now, so that the window can be found again through it.</summary>
    public bool Shown => Volatile.Read(ref _hosted) == 1;

    /// <summary>
    /// Offers the icon on the session bus and registers it with the desktop's tray; false where there is no tray yet
    /// (the icon is registered as soon as one starts) or no bus at all (nothing is left behind).
    /// </summary>
    public async Task<bool> StartAsync()
    {
        // A missing or unreachable bus comes back as null and is already logged there, so nothing
        // more is written here.
        var connection = await SessionBus.ConnectAsync(_address, _log, NoIcon).ConfigureAwait(false);
        if (connection == null) return false;
        try
        {
            // Both handlers are in place before the name is taken and the icon registered: a tray
            // may read the properties and the menu as soon as it hears of the item, and would
            // otherwise meet a path nobody answers.
            connection.AddMethodHandler(new ItemHandler(this));
            connection.AddMethodHandler(new MenuHandler(this));
            // The process id keeps the names of Porticos running side by side apart: process 4242
            // asks for org.kde.StatusNotifierItem-4242-1.
            var name = $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1";
            await SessionBus.Within(connection.RequestNameAsync(name, RequestNameOptions.None), _log, "the session bus", NoIcon)
                .ConfigureAwait(false);
            ServiceName = name;
            // A tray that starts later, or again after it ended (a panel restarted), takes a new owner of the name.
            await SessionBus.Within(SessionBus.FollowOwnerAsync(connection, WatcherService, _log, owner =>
            {
                // The task is not awaited, since this runs on the bus's thread and registering
                // waits for a reply from that same bus. `RegisterAsync` turns the expected bus
                // faults into a logged false, so they are not lost with the discarded task.
                if (owner.Length > 0) _ = RegisterAsync(connection, name, "the tray started; ");
                else if (Interlocked.Exchange(ref _hosted, 0) == 1) _log.Log("tray: the tray ended; the icon waits for it to start again");
            }), _log, "the session bus", NoIcon).ConfigureAwait(false);
            // From here `Dispose` can close the connection, also while the calls below are still
            // waiting.
            _connection = connection;
            // Asked only after the follower is in place. In the opposite order, a tray starting
            // between the question and the follow would be noticed by neither, and the icon would
            // stay away until the tray's next start.
            if (await SessionBus.HasOwnerAsync(connection, WatcherService, _log, NoIcon).ConfigureAwait(false))
                return await RegisterAsync(connection, name, "").ConfigureAwait(false);
            // False here is not a failure: the connection stays open and the follower on it
            // registers the icon when the watcher's name gets an owner.
            _log.Write(LogLevel.Debug, "tray: this desktop has no tray yet; the icon is shown once one starts");
            return false;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException or IOException
                                      or NoAnswerException)
        {
            // `SessionBus.Within` has already logged a missing answer, so only the other faults
            // are logged here.
            if (e is not NoAnswerException) _log.Warn($"tray: the icon could not be shown: {e.Message}");
            // A failed start gives up the whole connection, and with it the name, the handlers and
            // the follower, so no later tray start can register this icon.
            _connection = null;
            connection.Dispose();
            return false;
        }
    }

    /// <summary>
    /// Tells the tray of the icon and returns whether it accepted. Both the first registration and
    /// each later start of the tray come through here; `why` opens the log line and is empty for
    /// the first. A refusal or a lost bus gives false and leaves the connection open, so the
    /// follower can still try again with the next tray.
    /// </summary>
    private async Task<bool> RegisterAsync(DBusConnection connection, string name, string why)
    {
        try
        {
            // A bus error reply from the tray throws here, so the count and the flag below change
            // only after a successful answer.
            await SessionBus.Within(connection.CallMethodAsync(Register(connection, name)), _log, "the desktop's tray", NoIcon)
                .ConfigureAwait(false);
            Interlocked.Increment(ref _registrations);
            Volatile.Write(ref _hosted, 1);
            _log.Log($"tray: {why}icon shown, with the menu entries {ShowLabel} and {ExitLabel}");
            return true;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException
                                      or ObjectDisposedException or IOException or NoAnswerException)
        {
            // Besides the bus's own errors, the filter takes `ObjectDisposedException`: the icon
            // may be disposed while a registration started by the follower is still on its way.
            if (e is not NoAnswerException) _log.Warn($"tray: the icon could not be shown: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Closing the connection makes the bus release the icon's name, which is how a tray learns
    /// that the icon is gone. Does nothing before a successful start.
    /// </summary>
    public void Dispose() => _connection?.Dispose();

    /// <summary>
    /// Builds the call that announces the item. Its single string is the bus name and no path is
    /// sent, so the tray looks for the item at `ItemPath` under that name.
    /// </summary>
    private static MessageBuffer Register(DBusConnection connection, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(WatcherService, "/StatusNotifierWatcher", WatcherService, "RegisterStatusNotifierItem", "s");
        writer.WriteString(name);
        return writer.CreateMessage();
    }

    // A small icon in the app's colour for trays that find no icon of that name (a run from the build): ARGB,
    // big-endian, row by row.
    private static byte[] IconPixels(int size)
    {
        // Four bytes a pixel: size 22 needs 22 * 22 * 4 = 1936.
        var pixels = new byte[size * size * 4];
        // The middle lies between pixels for an even size: 10.5 for 22, where columns run from 0
        // to 21.
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Draws a filled disc by distance from the middle. For size 22 the radius is 10.5:
            // pixel (10, 1) is about 9.5 away and inside, the corner (0, 0) about 14.8 away and
            // outside.
            var inside = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) <= size / 2f - 0.5f;
            // Offset of the pixel's first byte: with size 22, x = 3 and y = 1 give (22 + 3) * 4 =
            // 100.
            var at = (y * size + x) * 4;
            // Only the alpha byte tells the disc from its surroundings; the colour bytes below are
            // the same for the whole square.
            pixels[at] = inside ? (byte)255 : (byte)0;
            pixels[at + 1] = 0x1F;
            pixels[at + 2] = 0x4E;
            pixels[at + 3] = 0x79;
        }
        return pixels;
    }

    /// <summary>org.kde.StatusNotifierItem at /StatusNotifierItem.</summary>
    private sealed class ItemHandler(TrayIcon tray) : IPathMethodHandler
    {
        private const string Interface = "org.kde.StatusNotifierItem";

        public string Path => ItemPath;
        /// <summary>
        /// Calls to paths below the item's own do not reach this handler.
        /// </summary>
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.InterfaceAsString, request.MemberAsString)
            {
                case ("org.freedesktop.DBus.Properties", "Get"):
                {
                    var reader = request.GetBodyReader();
                    // The first argument is the interface the property belongs to. It is not
                    // compared with anything, but must be read to get to the property's name.
                    reader.ReadString();
                    var property = reader.ReadString();
                    // Tested before the reply is begun, because `Property` writes nothing for a
                    // name it does not know and the "v" reply would then lack its value.
                    if (!Known(property)) context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", property);
                    else Reply(context, "v", (ref MessageWriter w) => Property(ref w, property));
                    break;
                }
                case ("org.freedesktop.DBus.Properties", "GetAll"):
                    Reply(context, "a{sv}", (ref MessageWriter w) =>
                    {
                        var all = w.WriteDictionaryStart();
                        // Each entry is a key followed by the variant that `Property` writes, so a
                        // single "Get" and this answer give the same values.
                        foreach (var property in Properties)
                        {
                            w.WriteDictionaryEntryStart();
                            w.WriteString(property);
                            Property(ref w, property);
                        }
                        w.WriteDictionaryEnd(all);
                    });
                    break;
                case (Interface, "Activate"):
                    // Answered before the callback runs, so the tray does not wait for the window
                    // to come forward. The click's coordinates are not read.
                    Reply(context, "", Nothing);
                    tray._activate();
                    break;
                // Accepted with an empty answer and no effect, so the tray does not get an
                // unknown-method error for these gestures.
                case (Interface, "SecondaryActivate" or "ContextMenu" or "Scroll"):
                    Reply(context, "", Nothing);
                    break;
                case ("org.freedesktop.DBus.Introspectable", "Introspect"):
                    Reply(context, "s", (ref MessageWriter w) => w.WriteString(ItemXml));
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Must stay in step with the switch in `Property` and with `ItemXml`. A name listed here
        /// without a case there would put a key without a value into the "GetAll" answer and break
        /// the message.
        /// </summary>
        private static readonly string[] Properties =
            ["Category", "Id", "Title", "Status", "WindowId", "IconName", "IconThemePath", "IconPixmap", "ItemIsMenu", "Menu"];

        private static bool Known(string property) => Array.IndexOf(Properties, property) >= 0;

        /// <summary>
        /// Writes exactly one variant, signature included, for each name in `Properties`; both
        /// "Get" and "GetAll" rely on that.
        /// </summary>
        private static void Property(ref MessageWriter w, string property)
        {
            switch (property)
            {
                case "Category": w.WriteVariantString("Communications"); break;
                case "Id": w.WriteVariantString("portico"); break;
                case "Title": w.WriteVariantString("Portico"); break;
                case "Status": w.WriteVariantString("Active"); break;
                case "WindowId": w.WriteVariantInt32(0); break;
                case "IconName": w.WriteVariantString(AppIdentity.IconName); break;
                // Where the icon is installed outside the desktop's search path (a PREFIX of its own), the tray is told.
                case "IconThemePath": w.WriteVariantString(ThemeIcon.InstallThemeFolder(AppIdentity.IconName)); break;
                // False tells the tray that the item is more than a menu, so a plain click can go
                // to "Activate".
                case "ItemIsMenu": w.WriteVariantBool(false); break;
                case "Menu": w.WriteVariantObjectPath(MenuPath); break;
                case "IconPixmap":
                    // The variant is put together by hand: first its signature, then an array of
                    // (width, height, pixel bytes). The order of the writes below must follow that
                    // signature.
                    w.WriteSignature("a(iiay)");
                    var icons = w.WriteArrayStart(DBusType.Struct);
                    // Two sizes let the tray pick the nearer one: 22 gives 1936 bytes of pixels,
                    // 44 gives 7744.
                    foreach (var size in new[] { 22, 44 })
                    {
                        w.WriteStructureStart();
                        w.WriteInt32(size);
                        w.WriteInt32(size);
                        w.WriteArray(IconPixels(size));
                    }
                    w.WriteArrayEnd(icons);
                    break;
            }
        }

        private const string ItemXml = """
            <node>
              <interface name="org.kde.StatusNotifierItem">
                <property name="Category" type="s" access="read"/>
                <property name="Id" type="s" access="read"/>
                <property name="Title" type="s" access="read"/>
                <property name="Status" type="s" access="read"/>
                <property name="WindowId" type="i" access="read"/>
                <property name="IconName" type="s" access="read"/>
                <property name="IconThemePath" type="s" access="read"/>
                <property name="IconPixmap" type="a(iiay)" access="read"/>
                <property name="ItemIsMenu" type="b" access="read"/>
                <property name="Menu" type="o" access="read"/>
                <method name="Activate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
                <method name="SecondaryActivate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
                <method name="ContextMenu"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
                <method name="Scroll"><arg name="delta" type="i" direction="in"/><arg name="orientation" type="s" direction="in"/></method>
              </interface>
            </node>
            """;
    }

    /// <summary>com.canonical.dbusmenu at /MenuBar: a root with the entries "Mostrar Portico" and "Salir".</summary>
    private sealed class MenuHandler(TrayIcon tray) : IPathMethodHandler
    {
        private const string Interface = "com.canonical.dbusmenu";

        public string Path => MenuPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            Handle(context);
            return ValueTask.CompletedTask;
        }

        private void Handle(MethodContext context)
        {
            var request = context.Request;
            switch (request.InterfaceAsString, request.MemberAsString)
            {
                case (Interface, "GetLayout"):
                {
                    // Only the parent id is read. The depth and the list of property names that
                    // follow it are left aside, so the answer carries the full subtree with its
                    // properties.
                    var parent = request.GetBodyReader().ReadInt32();
                    Reply(context, "u(ia{sv}av)", (ref MessageWriter w) =>
                    {
                        // The layout's revision. It can stay at 1 because `Entries` is fixed for
                        // the life of the process.
                        w.WriteUInt32(1);
                        // Ids 1 and 2 give that entry alone; 0, and also an id without an entry,
                        // gives the root with both entries.
                        if (LabelOf(parent) is { } label) Item(ref w, parent, label);
                        else Root(ref w);
                    });
                    break;
                }
                case (Interface, "GetGroupProperties"):
                {
                    var ids = request.GetBodyReader().ReadArrayOfInt32();
                    Reply(context, "a(ia{sv})", (ref MessageWriter w) =>
                    {
                        var items = w.WriteArrayStart(DBusType.Struct);
                        // The root is let through by its id because it has no label. Unknown ids
                        // are dropped without an error: a request for 0, 2 and 9 is answered for 0
                        // and 2.
                        foreach (var id in ids.Where(i => i == 0 || LabelOf(i) != null))
                        {
                            w.WriteStructureStart();
                            w.WriteInt32(id);
                            if (LabelOf(id) is { } label) ItemProperties(ref w, label);
                            else RootProperties(ref w);
                        }
                        w.WriteArrayEnd(items);
                    });
                    break;
                }
                case (Interface, "GetProperty"):
                {
                    var reader = request.GetBodyReader();
                    var id = reader.ReadInt32();
                    var name = reader.ReadString();
                    // Answers the label of an entry and nothing else; id 0 has no label, so a
                    // request for the root ends in the error.
                    if (LabelOf(id) is { } label && name == "label") Reply(context, "v", (ref MessageWriter w) => w.WriteVariantString(label));
                    else context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "unknown item or property");
                    break;
                }
                case (Interface, "Event"):
                {
                    var reader = request.GetBodyReader();
                    var id = reader.ReadInt32();
                    var kind = reader.ReadString();
                    // The answer goes out before the entry acts: choosing the exit ends Portico,
                    // and the tray could otherwise be left waiting for a reply.
                    Reply(context, "", Nothing);
                    if (kind == "clicked") tray.Chosen(id);
                    break;
                }
                case (Interface, "EventGroup"):
                {
                    var reader = request.GetBodyReader();
                    var end = reader.ReadArrayStart(DBusType.Struct);
                    var clicked = new List<int>();
                    // Each event is a struct (id, kind, data, timestamp). The last two are read
                    // and thrown away, since the reader must pass them to stand at the next
                    // struct; `AlignStruct` skips the padding in front of each.
                    while (reader.HasNext(end))
                    {
                        reader.AlignStruct();
                        var id = reader.ReadInt32();
                        var kind = reader.ReadString();
                        reader.ReadVariantValue();
                        reader.ReadUInt32();
                        if (kind == "clicked") clicked.Add(id);
                    }
                    Reply(context, "ai", (ref MessageWriter w) => w.WriteArray(Array.Empty<int>()));
                    // Repeated clicks on one entry within a group count once: 1, 1, 2 shows the
                    // window once and then exits. As with a single event, this happens after the
                    // answer.
                    foreach (var id in clicked.Distinct()) tray.Chosen(id);
                    break;
                }
                case (Interface, "AboutToShow"):
                    // False says the menu needs no refresh before it opens, which holds because
                    // its entries do not change.
                    Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                    break;
                case (Interface, "AboutToShowGroup"):
                    // Two lists, ids that need an update and ids not found; both are sent empty.
                    Reply(context, "aiai", (ref MessageWriter w) =>
                    {
                        w.WriteArray(Array.Empty<int>());
                        w.WriteArray(Array.Empty<int>());
                    });
                    break;
                case ("org.freedesktop.DBus.Properties", "Get"):
                {
                    var reader = request.GetBodyReader();
                    // Skips the interface name to reach the property's.
                    reader.ReadString();
                    var property = reader.ReadString();
                    switch (property)
                    {
                        case "Version": Reply(context, "v", (ref MessageWriter w) => w.WriteVariantUInt32(3)); break;
                        case "TextDirection": Reply(context, "v", (ref MessageWriter w) => w.WriteVariantString("ltr")); break;
                        case "Status": Reply(context, "v", (ref MessageWriter w) => w.WriteVariantString("normal")); break;
                        default: context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", property); break;
                    }
                    break;
                }
                case ("org.freedesktop.DBus.Properties", "GetAll"):
                    Reply(context, "a{sv}", (ref MessageWriter w) =>
                    {
                        // Repeats the three values of "Get" above; a change to one has to be made
                        // in both places.
                        var all = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Version");
                        w.WriteVariantUInt32(3);
                        w.WriteDictionaryEntryStart();
                        w.WriteString("TextDirection");
                        w.WriteVariantString("ltr");
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Status");
                        w.WriteVariantString("normal");
                        w.WriteDictionaryEnd(all);
                    });
                    break;
                case ("org.freedesktop.DBus.Introspectable", "Introspect"):
                    Reply(context, "s", (ref MessageWriter w) => w.WriteString(MenuXml));
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }

        /// <summary>
        /// Marks the root as an item with children, so that the tray shows them as a menu. The root
        /// carries no label, which is why it has a property writer of its own.
        /// </summary>
        private static void RootProperties(ref MessageWriter w)
        {
            var props = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("children-display");
            w.WriteVariantString("submenu");
            w.WriteDictionaryEnd(props);
        }

        /// <summary>
        /// Shared by the layout and the group answer, so a tray sees the same label and state
        /// whichever way it asks.
        /// </summary>
        private static void ItemProperties(ref MessageWriter w, string label)
        {
            var props = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("label");
            w.WriteVariantString(label);
            w.WriteDictionaryEntryStart();
            w.WriteString("enabled");
            w.WriteVariantBool(true);
            w.WriteDictionaryEntryStart();
            w.WriteString("visible");
            w.WriteVariantBool(true);
            w.WriteDictionaryEnd(props);
        }

        /// <summary>
        /// Writes the root as (id, properties, children), the order its signature (ia{sv}av)
        /// demands.
        /// </summary>
        private static void Root(ref MessageWriter w)
        {
            w.WriteStructureStart();
            w.WriteInt32(0);
            RootProperties(ref w);
            var children = w.WriteArrayStart(DBusType.Variant);
            foreach (var (id, label) in Entries)
            {
                // The children are an array of variants, so each struct needs its own signature in
                // front; without it a reader could not tell what follows.
                w.WriteSignature("(ia{sv}av)");
                Item(ref w, id, label);
            }
            w.WriteArrayEnd(children);
        }

        /// <summary>
        /// Writes the bare struct without a variant signature, because "GetLayout" also places an
        /// entry directly in its answer; `Root` adds the signature where one is needed.
        /// </summary>
        private static void Item(ref MessageWriter w, int id, string label)
        {
            w.WriteStructureStart();
            w.WriteInt32(id);
            ItemProperties(ref w, label);
            // An entry has no children, but the signature still calls for the array, so an empty
            // one is written.
            var none = w.WriteArrayStart(DBusType.Variant);
            w.WriteArrayEnd(none);
        }

        private const string MenuXml = """
            <node>
              <interface name="com.canonical.dbusmenu">
                <property name="Version" type="u" access="read"/>
                <property name="TextDirection" type="s" access="read"/>
                <property name="Status" type="s" access="read"/>
                <method name="GetLayout"><arg type="i" direction="in"/><arg type="i" direction="in"/><arg type="as" direction="in"/><arg type="u" direction="out"/><arg type="(ia{sv}av)" direction="out"/></method>
                <method name="GetGroupProperties"><arg type="ai" direction="in"/><arg type="as" direction="in"/><arg type="a(ia{sv})" direction="out"/></method>
                <method name="GetProperty"><arg type="i" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="out"/></method>
                <method name="Event"><arg type="i" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="in"/><arg type="u" direction="in"/></method>
                <method name="EventGroup"><arg type="a(isvu)" direction="in"/><arg type="ai" direction="out"/></method>
                <method name="AboutToShow"><arg type="i" direction="in"/><arg type="b" direction="out"/></method>
                <method name="AboutToShowGroup"><arg type="ai" direction="in"/><arg type="ai" direction="out"/><arg type="ai" direction="out"/></method>
              </interface>
            </node>
            """;
    }

    // Called on a bus thread, like the icon's own click.
    private void Chosen(int id)
    {
        // Ids other than the two entries, the root's 0 among them, do nothing, so the handlers
        // pass on whatever id the tray sends.
        switch (id)
        {
            case ShowId:
                _activate();
                break;
            case ExitId:
                // Logged first, since nothing after `_exit` can be counted on to run.
                _log.Log("tray: " + ExitLabel + " chosen; Portico ends");
                _exit();
                break;
        }
    }
}
