/*
 * Answers the D-Bus calls a screen reader makes about Portico's user interface. For each call
 * AtspiObjects asks IAccessibleScreen for the current tree, finds the node the path names, and
 * picks a handler by interface, provided the node supports that interface. Questions are answered
 * from that one tree, while requests that act on a control become an AccessibleWork value, run
 * through WorkAsync, whose boolean is the reply. References to objects are built from BusName and
 * Desktop, which are set from outside, so both should be filled in before readers start asking.
 * The cache handler is independent of all this and returns an empty list.
 */
using Portico.App.Texts;
using System.Globalization;
using System.Text;
using Tmds.DBus.Protocol;
using static Portico.Desktop.DBus.Replies;

namespace Portico.Desktop.Accessibility;

/// <summary>What the bus side asks of the interface thread: the tree as it is now, and the controls worked.</summary>
internal interface IAccessibleScreen
{
    /// <summary>The tree of the screen as it is now (a fresh one when the screen changed since the last).</summary>
    ValueTask<AccessibleTree> TreeAsync();

    /// <summary>Runs work on a node's control on the interface thread; false where it could not be done.</summary>
    Task<bool> WorkAsync(AccessibleNode node, AccessibleWork work);
}

/// <summary>What a screen reader can do to a control.</summary>
internal abstract record AccessibleWork
{
    /// <summary>
    /// Sent by DoAction for a node that is not an option of a selector; options use Choose instead.
    /// </summary>
    public sealed record Click : AccessibleWork;
    /// <summary>
    /// GrabFocus sends this, after checking that the node carries the Focusable state.
    /// </summary>
    public sealed record Focus : AccessibleWork;
    /// <summary>Puts the caret at a character offset.</summary>
    public sealed record Caret(int Offset) : AccessibleWork;
    /// <summary>Types text at a character offset.</summary>
    public sealed record Insert(int Offset, string Text) : AccessibleWork;
    /// <summary>Erases the characters between two offsets.</summary>
    public sealed record Delete(int Start, int End) : AccessibleWork;
    /// <summary>Puts a whole new text in place of the old.</summary>
    public sealed record Replace(string Text) : AccessibleWork;
    /// <summary>Chooses one of a selector's options.</summary>
    public sealed record Choose(int Index) : AccessibleWork;
}

/// <summary>
/// Every accessible object of Portico on the accessibility bus: the application at .../accessible/root and each
/// node at .../accessible/&lt;number&gt;. The answers come from the latest tree; what changes the screen is handed
/// to the interface thread. The bus reads no further message until an answer is sent, so the answers keep order.
/// </summary>
internal sealed class AtspiObjects : IPathMethodHandler
{
    /// <summary>
    /// The sole way to the interface thread: handlers read through TreeAsync and act through
    /// WorkAsync, and touch no control themselves.
    /// </summary>
    private readonly IAccessibleScreen _screen;
    private readonly string _locale;
    private readonly string _version;
    /// <summary>
    /// Stays 0 until the registry sets the Id property on the application object; later reads of Id
    /// return the number stored then.
    /// </summary>
    private int _applicationId;

    public AtspiObjects(IAccessibleScreen screen, string locale)
    {
        _screen = screen;
        _locale = locale;
        _version = typeof(AtspiObjects).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    public string Path => Atspi.ObjectPrefix;
    /// <summary>
    /// Node paths are children of Path, so without this their calls would not reach this handler.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>Our unique name on the bus, which every reference to one of our objects carries.</summary>
    public string BusName { get; set; } = "";

    /// <summary>The registry's desktop, the application's parent once it is embedded.</summary>
    public (string Bus, string Path) Desktop { get; set; } = ("", Atspi.NullPath);

    /// <summary>
    /// Sends one reply or one error per call. The tree is fetched once and passed down, so an
    /// answer that combines several nodes, such as a relation or a parent, describes a single
    /// moment of the screen.
    /// </summary>
    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        var iface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        AccessibleTree tree;
        try
        {
            tree = await _screen.TreeAsync().ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The interface thread did not deliver a tree in time. The error ends this call alone,
            // and the caller can simply repeat it.
            context.ReplyError("org.freedesktop.DBus.Error.Failed", "Portico is busy; ask again");
            return;
        }
        var node = tree.Find(path);
        // Paths outlive the nodes they named, since a reader may hold one from an earlier tree, so
        // a failed lookup is an ordinary case with its own error.
        if (node == null)
        {
            context.ReplyError(Atspi.UnknownObject, $"No object at {path}");
            return;
        }
        try
        {
            // The guards decide which interfaces a node has. A call to an interface the node lacks
            // falls through to the unknown-method reply, and the handlers rely on this: TextAsync
            // and Value use node.Text and node.Value without testing for null.
            switch (iface)
            {
                // Needs no guard because a property request names a second interface in its body;
                // HasProperty checks that one against the node.
                case Atspi.Properties: Properties(context, tree, node, member); break;
                case Atspi.Introspectable when member == "Introspect": Reply(context, "s", (ref MessageWriter w) => w.WriteString(Introspection(node))); break;
                case Atspi.Accessible: Accessible(context, tree, node, member); break;
                case Atspi.Application when node.Id == AccessibleNode.ApplicationId: Application(context, member); break;
                // The application object has no place on the screen, so it gets Application where
                // the other nodes get Component.
                case Atspi.Component when node.Id != AccessibleNode.ApplicationId: await ComponentAsync(context, tree, node, member).ConfigureAwait(false); break;
                case Atspi.Action when node.Clickable: await ActionAsync(context, node, member).ConfigureAwait(false); break;
                case Atspi.Text when node.Text != null: await TextAsync(context, tree, node, member).ConfigureAwait(false); break;
                case Atspi.EditableText when node.Editable: await EditableAsync(context, node, member).ConfigureAwait(false); break;
                case Atspi.Value when node.Value != null: Value(context, node, member); break;
                default: context.ReplyUnknownMethodError(); break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // A call whose arguments are not what its signature promises.
            if (!context.ReplySent) context.ReplyError(Atspi.InvalidArgs, e.Message);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong with one call is that call's answer; the bus stays.
            if (!context.ReplySent) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.GetType().Name);
        }
    }

    /// <summary>
    /// Writes a (bus name, path) pair, the form in which AT-SPI passes objects around. A D-Bus
    /// structure is just aligned fields with no end mark, which is why no closing call follows.
    /// </summary>
    private void WriteReference(ref MessageWriter w, string path)
    {
        w.WriteStructureStart();
        // The null path belongs to no connection, so it must not be sent together with our own
        // name.
        w.WriteString(path == Atspi.NullPath ? "" : BusName);
        w.WriteObjectPath(path);
    }

    /// <summary>
    /// The application's parent lives on the registry's connection, so its pair comes from Desktop;
    /// WriteReference would put our bus name on it. Other nodes look their parent up in the same
    /// tree and fall back to the null path when it is not there.
    /// </summary>
    private void WriteParent(ref MessageWriter w, AccessibleTree tree, AccessibleNode node)
    {
        if (node.Id == AccessibleNode.ApplicationId)
        {
            w.WriteStructureStart();
            w.WriteString(Desktop.Bus);
            w.WriteObjectPath(Desktop.Path);
        }
        else WriteReference(ref w, tree.Get(node.Parent)?.Path ?? Atspi.NullPath);
    }

    // ---- org.a11y.atspi.Accessible

    private void Accessible(MethodContext context, AccessibleTree tree, AccessibleNode node, string member)
    {
        // These answers need nothing but the tree, so no case waits for the interface thread. Each
        // signature given to Reply must match what its lambda writes, value for value.
        switch (member)
        {
            case "GetChildAtIndex":
            {
                var index = context.Request.GetBodyReader().ReadInt32();
                // The index comes signed from the wire, so both ends are tested: with three
                // children 0 to 2 pass, while -1 and 3 get an error.
                if (index < 0 || index >= node.Children.Count)
                {
                    context.ReplyError(Atspi.InvalidArgs, $"No child {index}");
                    return;
                }
                var child = AccessibleNode.PathOf(node.Children[index]);
                Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, child));
                break;
            }
            case "GetChildren":
                Reply(context, "a(so)", (ref MessageWriter w) =>
                {
                    var all = w.WriteArrayStart(DBusType.Struct);
                    foreach (var id in node.Children) WriteReference(ref w, AccessibleNode.PathOf(id));
                    w.WriteArrayEnd(all);
                });
                break;
            case "GetIndexInParent":
                // The application's position among the desktop's children is known to the registry
                // and not to this tree, hence -1.
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(node.Id == AccessibleNode.ApplicationId ? -1 : node.IndexInParent));
                break;
            case "GetRelationSet":
                Reply(context, "a(ua(so))", (ref MessageWriter w) =>
                {
                    // WriteRelation writes nothing for a missing target, so the array holds zero,
                    // one or two relations.
                    var all = w.WriteArrayStart(DBusType.Struct);
                    WriteRelation(ref w, Atspi.LabelledBy, tree.Get(node.LabelledBy));
                    WriteRelation(ref w, Atspi.LabelFor, tree.Get(node.LabelFor));
                    w.WriteArrayEnd(all);
                });
                break;
            case "GetRole":
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32((uint)node.Role));
                break;
            case "GetRoleName":
            case "GetLocalizedRoleName":
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(Atspi.RoleName(node.Role)));
                break;
            case "GetState":
                Reply(context, "au", (ref MessageWriter w) =>
                {
                    var words = w.WriteArrayStart(DBusType.UInt32);
                    // The order matters: states 0 to 31 come first, then 32 to 63. Both words are
                    // sent even when they are zero, so a state's number always finds its word.
                    w.WriteUInt32(node.States.Low);
                    w.WriteUInt32(node.States.High);
                    w.WriteArrayEnd(words);
                });
                break;
            case "GetAttributes":
                Reply(context, "a{ss}", (ref MessageWriter w) =>
                {
                    var all = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart();
                    w.WriteString("toolkit");
                    w.WriteString(AccessibleTreeBuilder.ApplicationName);
                    w.WriteDictionaryEnd(all);
                });
                break;
            case "GetApplication":
                Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, Atspi.RootPath));
                break;
            case "GetInterfaces":
                // The same list steers HasProperty and Introspection. It has to agree with the
                // guards in HandleMethodAsync, or readers are told of interfaces whose calls are
                // then refused.
                Reply(context, "as", (ref MessageWriter w) => w.WriteArray(node.Interfaces().ToArray()));
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>
    /// Adds one element to the array the caller has opened. The protocol allows several targets per
    /// relation, so the single target is still wrapped in an array of its own.
    /// </summary>
    private void WriteRelation(ref MessageWriter w, uint relation, AccessibleNode? target)
    {
        if (target == null) return;
        w.WriteStructureStart();
        w.WriteUInt32(relation);
        var targets = w.WriteArrayStart(DBusType.Struct);
        WriteReference(ref w, target.Path);
        w.WriteArrayEnd(targets);
    }

    // ---- org.a11y.atspi.Application

    private void Application(MethodContext context, string member)
    {
        switch (member)
        {
            case "GetLocale":
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(_locale));
                break;
            case "GetApplicationBusAddress":
                // No private connection: everything goes over the accessibility bus.
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(""));
                break;
            case "RegisterEventListener":
            case "DeregisterEventListener":
                // The call is acknowledged with an empty body and nothing is recorded, so
                // registering has no effect on what is sent.
                Reply(context, "", Nothing);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    // ---- org.a11y.atspi.Component

    private async Task ComponentAsync(MethodContext context, AccessibleTree tree, AccessibleNode node, string member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "Contains":
            {
                // C# evaluates tuple elements from left to right, so the reads happen in the order
                // of the message body. Reordering them would swap the arguments; the same holds
                // for the other tuples of reads in this class.
                var (x, y, coords) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                var inside = tree.Extents(node, coords).Contains(x, y);
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(inside));
                break;
            }
            case "GetAccessibleAtPoint":
            {
                var (x, y, coords) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                // A point that hits nothing is no error: the reply is a reference to the null
                // path.
                var found = tree.At(node, x, y, coords)?.Path ?? Atspi.NullPath;
                Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, found));
                break;
            }
            case "GetExtents":
            {
                var r = tree.Extents(node, reader.ReadUInt32());
                // The four numbers form one structure here, whereas GetPosition and GetSize return
                // two separate values. The start of the structure and the brackets in the
                // signature go together.
                Reply(context, "(iiii)", (ref MessageWriter w) =>
                {
                    w.WriteStructureStart();
                    w.WriteInt32(r.X);
                    w.WriteInt32(r.Y);
                    w.WriteInt32(r.Width);
                    w.WriteInt32(r.Height);
                });
                break;
            }
            case "GetPosition":
            {
                var r = tree.Extents(node, reader.ReadUInt32());
                Reply(context, "ii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(r.X);
                    w.WriteInt32(r.Y);
                });
                break;
            }
            case "GetSize":
                // Takes no coordinate argument, because changing the origin moves a node without
                // resizing it, so the bounds can be used as they are.
                Reply(context, "ii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(node.Bounds.Width);
                    w.WriteInt32(node.Bounds.Height);
                });
                break;
            case "GetLayer":
                // The frame is a window; everything in it is a widget.
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(node.Id == AccessibleNode.FrameId ? 7u : 3u));
                break;
            case "GetMDIZOrder":
                Reply(context, "n", (ref MessageWriter w) => w.WriteInt16(0));
                break;
            case "GetAlpha":
                Reply(context, "d", (ref MessageWriter w) => w.WriteDouble(1));
                break;
            case "GrabFocus":
            {
                // A node that cannot take focus gets false at once; the && keeps the request from
                // reaching the interface thread.
                var done = node.States.Has(Atspi.State.Focusable) && await _screen.WorkAsync(node, new AccessibleWork.Focus()).ConfigureAwait(false);
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(done));
                break;
            }
            case "ScrollTo":
            case "ScrollToPoint":
            case "SetExtents":
            case "SetPosition":
            case "SetSize":
                // The window's layout is its own: nothing is moved from outside.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    // ---- org.a11y.atspi.Action: one action, "click", which does what a click does.

    private const string ClickName = "click";
    /// <summary>
    /// Looked up on each call and not stored, so the answer follows whatever Words.Current holds at
    /// that moment.
    /// </summary>
    private static string ClickDescription => Words.Current.ClickDescription;

    private async Task ActionAsync(MethodContext context, AccessibleNode node, string member)
    {
        switch (member)
        {
            case "GetName":
            case "GetLocalizedName":
            case "GetDescription":
            case "GetKeyBinding":
            {
                var index = context.Request.GetBodyReader().ReadInt32();
                // Index 0 is the one action there is. Other indexes get a fixed text and not an
                // error, unlike GetChildAtIndex.
                var text = index != 0 ? "" : member switch
                {
                    "GetName" => ClickName,
                    "GetLocalizedName" => "pulsar",
                    "GetDescription" => ClickDescription,
                    _ => "",
                };
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(text));
                break;
            }
            case "GetActions":
                // The three strings of the structure are name, description and key binding, in
                // that order.
                Reply(context, "a(sss)", (ref MessageWriter w) =>
                {
                    var all = w.WriteArrayStart(DBusType.Struct);
                    w.WriteStructureStart();
                    w.WriteString(ClickName);
                    w.WriteString(ClickDescription);
                    w.WriteString("");
                    w.WriteArrayEnd(all);
                });
                break;
            case "DoAction":
            {
                var index = context.Request.GetBodyReader().ReadInt32();
                // An option of a selector is picked by its position: a node with Option 2 becomes
                // Choose(2), and a negative Option means an ordinary control that gets a Click.
                AccessibleWork work = node.Option >= 0 ? new AccessibleWork.Choose(node.Option) : new AccessibleWork.Click();
                // The index is tested first, so a request for any action but 0 answers false and
                // leaves the control alone.
                var done = index == 0 && await _screen.WorkAsync(node, work).ConfigureAwait(false);
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(done));
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    // ---- org.a11y.atspi.Text

    private async Task TextAsync(MethodContext context, AccessibleTree tree, AccessibleNode node, string member)
    {
        // HandleMethodAsync lets a call in only when Text is not null, which is what the ! relies
        // on.
        var text = node.Text!;
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetText":
            {
                var (start, end) = (reader.ReadInt32(), reader.ReadInt32());
                var slice = TextOffsets.Slice(text, start, end);
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(slice));
                break;
            }
            case "GetTextAtOffset":
            case "GetTextBeforeOffset":
            case "GetTextAfterOffset":
            {
                var (offset, boundary) = (reader.ReadInt32(), (TextOffsets.Boundary)reader.ReadUInt32());
                // The three methods differ only in which piece they want relative to the one at
                // the offset: the same one (0), the one before (-1) or the one after (1).
                var shift = member == "GetTextAtOffset" ? 0 : member == "GetTextBeforeOffset" ? -1 : 1;
                var piece = TextOffsets.Around(text, offset, boundary, shift);
                ReplyPiece(context, piece);
                break;
            }
            case "GetStringAtOffset":
            {
                var (offset, granularity) = (reader.ReadInt32(), (TextOffsets.Granularity)reader.ReadUInt32());
                // Uses the overload of Around that takes a granularity and no shift: this method
                // asks for the piece at the offset and has no before or after form.
                ReplyPiece(context, TextOffsets.Around(text, offset, granularity));
                break;
            }
            case "GetCharacterAtOffset":
            {
                var offset = reader.ReadInt32();
                var slice = TextOffsets.Slice(text, offset, offset + 1);
                // Returns a whole code point, not a UTF-16 unit: a slice holding the surrogate
                // pair D83D DE00 gives 128512. An empty slice has no rune to read, so it is
                // answered with 0.
                var c = slice.Length > 0 ? Rune.GetRuneAt(slice, 0).Value : 0;
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(c));
                break;
            }
            case "SetCaretOffset":
            {
                var offset = reader.ReadInt32();
                // Text that can be read but not edited, such as a label, has no caret to move and
                // answers false without any work being sent.
                var done = node.Editable && await _screen.WorkAsync(node, new AccessibleWork.Caret(offset)).ConfigureAwait(false);
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(done));
                break;
            }
            case "GetAttributes":
            case "GetAttributeRun":
                // Tells the reader that one run without attributes spans the whole text, so it
                // need not search for further runs. For a text of five characters the run is 0 to
                // 5, whatever offset was asked.
                Reply(context, "a{ss}ii", (ref MessageWriter w) =>
                {
                    var none = w.WriteDictionaryStart();
                    w.WriteDictionaryEnd(none);
                    w.WriteInt32(0);
                    w.WriteInt32(TextOffsets.Length(text));
                });
                break;
            case "GetAttributeValue":
                // Likewise reports the whole text as the range, with false for whether the
                // attribute is defined there.
                Reply(context, "siib", (ref MessageWriter w) =>
                {
                    w.WriteString("");
                    w.WriteInt32(0);
                    w.WriteInt32(TextOffsets.Length(text));
                    w.WriteBool(false);
                });
                break;
            case "GetDefaultAttributes":
            case "GetDefaultAttributeSet":
                Reply(context, "a{ss}", (ref MessageWriter w) =>
                {
                    var none = w.WriteDictionaryStart();
                    w.WriteDictionaryEnd(none);
                });
                break;
            case "GetCharacterExtents":
            {
                var (offset, coords) = (reader.ReadInt32(), reader.ReadUInt32());
                // A single character is the range from its offset to the next, so both extents
                // methods share CharacterBox.
                ReplyBox(context, CharacterBox(tree, node, coords, offset, offset + 1));
                break;
            }
            case "GetRangeExtents":
            {
                var (start, end, coords) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                ReplyBox(context, CharacterBox(tree, node, coords, start, end));
                break;
            }
            case "GetOffsetAtPoint":
            {
                var (x, y, coords) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                // Gives -1 when no character lies at the point, which goes out as an ordinary
                // reply.
                var at = OffsetAt(tree, node, coords, x, y);
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(at));
                break;
            }
            case "GetNSelections":
                // Agrees with the selection calls below, which answer false: readers find no
                // selection and can make none.
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(0));
                break;
            case "GetSelection":
                Reply(context, "ii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(0);
                    w.WriteInt32(0);
                });
                break;
            case "AddSelection":
            case "RemoveSelection":
            case "SetSelection":
            case "ScrollSubstringTo":
            case "ScrollSubstringToPoint":
                // Fields have a caret and no selection.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                break;
            case "GetBoundedRanges":
                // The empty array still needs its full element signature, because the caller
                // checks the type before the length.
                Reply(context, "a(iisv)", (ref MessageWriter w) =>
                {
                    var none = w.WriteArrayStart(DBusType.Struct);
                    w.WriteArrayEnd(none);
                });
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>
    /// The piece goes out as three separate values and not as a structure, together with the
    /// offsets where it starts and ends.
    /// </summary>
    private static void ReplyPiece(MethodContext context, (string Text, int Start, int End) piece) =>
        Reply(context, "sii", (ref MessageWriter w) =>
        {
            w.WriteString(piece.Text);
            w.WriteInt32(piece.Start);
            w.WriteInt32(piece.End);
        });

    /// <summary>
    /// Four separate integers, unlike the structure Component's GetExtents returns, so the two
    /// replies cannot share a writer.
    /// </summary>
    private static void ReplyBox(MethodContext context, PixelRect r) =>
        Reply(context, "iiii", (ref MessageWriter w) =>
        {
            w.WriteInt32(r.X);
            w.WriteInt32(r.Y);
            w.WriteInt32(r.Width);
            w.WriteInt32(r.Height);
        });

    // Where characters lie, as drawn; the range's box is the one around them all. Told in the coordinates asked for,
    // which move the object's place and its characters alike.
    private static PixelRect CharacterBox(AccessibleTree tree, AccessibleNode node, uint coords, int start, int end)
    {
        // Used only for the drawn boxes, which are in window pixels. The fallback takes its box
        // from Extents, which is already in the coordinates asked for.
        var shift = Shift(tree, node, coords);
        var length = TextOffsets.Length(node.Text!);
        // The boxes can be used only if there is one per character. With a different count, index
        // i would no longer mean character i, so the estimate is used instead.
        if (node.Characters is not { Length: > 0 } boxes || boxes.Length != length)
        {
            // Without the characters' places, an even share of the object's width.
            var box = tree.Extents(node, coords);
            // At least 1, so that an empty text does not divide by zero below.
            var count = Math.Max(1, length);
            // The end is clamped from the already clamped start upwards, so a reversed range
            // shrinks to an empty one and never gets a negative width.
            var (s, e) = (Math.Clamp(start, 0, count), Math.Clamp(end, Math.Clamp(start, 0, count), count));
            // Multiplying before dividing keeps the precision of integer arithmetic. With X 100,
            // width 80 and four characters, the range 1 to 3 starts at 100 + 80 * 1 / 4 = 120 and
            // ends at 160, so it is 40 wide. An empty range is widened to one pixel.
            var x0 = box.X + box.Width * s / count;
            return new PixelRect(x0, box.Y, Math.Max(1, box.X + box.Width * e / count - x0), box.Height);
        }
        // Moves an offset at or past the end of the text to the last character.
        start = Math.Clamp(start, 0, boxes.Length - 1);
        // Takes in at least one box, so the loop below always runs. With five boxes, a request for
        // 9 to 9 becomes 4 to 5, the last character.
        end = Math.Clamp(end, start + 1, boxes.Length);
        // Starting values that any real box replaces. They never reach the result, because the
        // clamped range holds at least one box.
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (var i = start; i < end; i++)
        {
            var b = boxes[i];
            (left, top) = (Math.Min(left, b.X), Math.Min(top, b.Y));
            (right, bottom) = (Math.Max(right, b.X + b.Width), Math.Max(bottom, b.Y + b.Height));
        }
        // The shift moves the corner only; width and height are differences and stay the same in
        // any coordinate system.
        return new PixelRect(left + shift.X, top + shift.Y, right - left, bottom - top);
    }

    // The character at a point: the one whose box holds it, else -1.
    private static int OffsetAt(AccessibleTree tree, AccessibleNode node, uint coords, int x, int y)
    {
        var length = TextOffsets.Length(node.Text!);
        var box = tree.Extents(node, coords);
        // The estimate reverses the one in CharacterBox. With X 100, width 80 and four characters,
        // x = 150 gives 50 * 4 / 80 = 2. A point outside the box, or an empty text, gives -1, and
        // the clamp keeps the result on a real character.
        if (node.Characters is not { Length: > 0 } boxes || boxes.Length != length)
            return !box.Contains(x, y) || length == 0 ? -1 : Math.Clamp((x - box.X) * length / Math.Max(1, box.Width), 0, length - 1);
        var shift = Shift(tree, node, coords);
        // Boxes without width are passed over because no point can lie in them. Where boxes
        // overlap, the first in text order wins.
        for (var i = 0; i < boxes.Length; i++)
            if (boxes[i].Width > 0 && (boxes[i] with { X = boxes[i].X + shift.X, Y = boxes[i].Y + shift.Y }).Contains(x, y)) return i;
        // The point may lie inside the field and still end here, for instance in space that no
        // character's box covers.
        return -1;
    }

    // What turns window pixels into the coordinates asked for.
    private static (int X, int Y) Shift(AccessibleTree tree, AccessibleNode node, uint coords)
    {
        // The same corner in two systems gives the distance between them: if Bounds.X is 30 and
        // the extents asked for start at 130, window pixels need 100 added.
        var there = tree.Extents(node, coords);
        return (there.X - node.Bounds.X, there.Y - node.Bounds.Y);
    }

    // ---- org.a11y.atspi.EditableText: typing, as the keyboard types.

    private async Task EditableAsync(MethodContext context, AccessibleNode node, string member)
    {
        // Cases that change text only build the work and meet at the shared WorkAsync call below.
        // The others reply and return, since going on would use an unset work value and answer
        // twice.
        var reader = context.Request.GetBodyReader();
        AccessibleWork work;
        switch (member)
        {
            case "SetTextContents": work = new AccessibleWork.Replace(reader.ReadString()); break;
            // Arguments are evaluated left to right, matching the body's order of position, text
            // and length.
            case "InsertText": work = Insert(reader.ReadInt32(), reader.ReadString(), reader.ReadInt32()); break;
            case "DeleteText": work = new AccessibleWork.Delete(reader.ReadInt32(), reader.ReadInt32()); break;
            // The clipboard is the keyboard's to use; and a password's text never leaves its field.
            case "CopyText":
                // CopyText has no return value in its signature, so its reply is empty, where cut
                // and paste answer with a boolean.
                Reply(context, "", Nothing);
                return;
            case "CutText":
            case "PasteText":
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                return;
            default:
                context.ReplyUnknownMethodError();
                return;
        }
        var done = await _screen.WorkAsync(node, work).ConfigureAwait(false);
        Reply(context, "b", (ref MessageWriter w) => w.WriteBool(done));
    }

    // InsertText's length counts bytes of UTF-8 (a negative one takes the whole text).
    private static AccessibleWork.Insert Insert(int position, string text, int length)
    {
        // A length that covers the whole text needs no cutting. Being strictly below the byte
        // count also keeps bytes[cut] below in range.
        if (length >= 0 && length < Encoding.UTF8.GetByteCount(text))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Steps back while the first byte left out continues a character, so none is split.
            // "añb" is 61 C3 B1 62: length 2 stops before B1 and backs up to 1, giving "a", while
            // length 3 stops before 62 and gives "añ".
            var cut = length;
            while (cut > 0 && (bytes[cut] & 0xC0) == 0x80) cut--;
            text = Encoding.UTF8.GetString(bytes, 0, cut);
        }
        return new AccessibleWork.Insert(position, text);
    }

    // ---- org.a11y.atspi.Value: read only; a value changes the way a finger changes it.

    private static void Value(MethodContext context, AccessibleNode node, string member)
    {
        // The one method served here; the limits and the step are read as properties. The guard in
        // HandleMethodAsync ensures that node.Value is set.
        if (member == "GetCurrentValue")
            Reply(context, "d", (ref MessageWriter w) => w.WriteDouble(node.Value!.Value.Current));
        else context.ReplyUnknownMethodError();
    }

    // ---- org.freedesktop.DBus.Properties

    private void Properties(MethodContext context, AccessibleTree tree, AccessibleNode node, string member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "Get":
            {
                var (iface, name) = (reader.ReadString(), reader.ReadString());
                // This must come before the reply is begun: WriteProperty has no default case, so
                // an unknown name would produce a variant with nothing in it.
                if (!HasProperty(node, iface, name))
                {
                    context.ReplyError(Atspi.UnknownProperty, $"{iface}.{name}");
                    return;
                }
                Reply(context, "v", (ref MessageWriter w) => WriteProperty(ref w, tree, node, iface, name));
                break;
            }
            case "GetAll":
            {
                var iface = reader.ReadString();
                // Asking for an interface the node lacks gives an empty dictionary and not an
                // error, in contrast to Get.
                Reply(context, "a{sv}", (ref MessageWriter w) =>
                {
                    var all = w.WriteDictionaryStart();
                    foreach (var name in PropertyNames(iface))
                    {
                        // PropertyNames depends on the interface alone, so this check brings in
                        // the node and leaves out interfaces it does not have.
                        if (!HasProperty(node, iface, name)) continue;
                        w.WriteDictionaryEntryStart();
                        w.WriteString(name);
                        WriteProperty(ref w, tree, node, iface, name);
                    }
                    w.WriteDictionaryEnd(all);
                });
                break;
            }
            case "Set":
            {
                // The new value follows these two strings in the body and is read only once the
                // property is known to be the one that can be set.
                var (iface, name) = (reader.ReadString(), reader.ReadString());
                // The registry numbers each application it embeds; the number is only remembered and told back.
                if (iface == Atspi.Application && name == "Id" && node.Id == AccessibleNode.ApplicationId)
                {
                    // A variant is a signature followed by its value, so the signature has to be
                    // consumed, and must be a 32-bit integer, before the number can be read.
                    reader.ReadSignature("i");
                    _applicationId = reader.ReadInt32();
                    Reply(context, "", Nothing);
                }
                else context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{iface}.{name}");
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>
    /// A name added here needs a matching arm in WriteProperty, since GetAll writes the key first
    /// and then counts on a value following it.
    /// </summary>
    private static string[] PropertyNames(string iface) => iface switch
    {
        Atspi.Accessible => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        Atspi.Application => ["ToolkitName", "Version", "AtspiVersion", "Id"],
        Atspi.Action => ["NActions"],
        Atspi.Text => ["CharacterCount", "CaretOffset"],
        Atspi.Value => ["MinimumValue", "MaximumValue", "MinimumIncrement", "CurrentValue", "Text"],
        _ => [],
    };

    private static bool HasProperty(AccessibleNode node, string iface, string name)
    {
        // WriteProperty uses Text and Value without a null test, so Interfaces() must list those
        // two only for nodes that have them.
        if (!node.Interfaces().Contains(iface)) return false;
        // Older readers ask for the action count by its first name.
        return PropertyNames(iface).Contains(name) || (iface == Atspi.Action && name == "nActions");
    }

    /// <summary>
    /// Writes one variant, its signature and then its value. Callers must have asked HasProperty
    /// first, because a pair not listed here writes nothing and would spoil the message.
    /// </summary>
    private void WriteProperty(ref MessageWriter w, AccessibleTree tree, AccessibleNode node, string iface, string name)
    {
        switch (iface, name)
        {
            case (Atspi.Accessible, "Name"): w.WriteVariantString(node.Name); break;
            case (Atspi.Accessible, "Description"): w.WriteVariantString(node.Description); break;
            case (Atspi.Accessible, "HelpText"): w.WriteVariantString(""); break;
            case (Atspi.Accessible, "Parent"):
                // A structure has no ready-made variant call here, so its signature is written by
                // hand and must describe exactly what WriteParent writes.
                w.WriteSignature("(so)");
                WriteParent(ref w, tree, node);
                break;
            case (Atspi.Accessible, "ChildCount"): w.WriteVariantInt32(node.Children.Count); break;
            case (Atspi.Accessible, "Locale"): w.WriteVariantString(_locale); break;
            case (Atspi.Accessible, "AccessibleId"): w.WriteVariantString(node.AccessibleId); break;
            case (Atspi.Application, "ToolkitName"): w.WriteVariantString(AccessibleTreeBuilder.ApplicationName); break;
            case (Atspi.Application, "Version"): w.WriteVariantString(_version); break;
            case (Atspi.Application, "AtspiVersion"): w.WriteVariantString("2.1"); break;
            case (Atspi.Application, "Id"): w.WriteVariantInt32(_applicationId); break;
            // Matches any name, so both spellings that HasProperty accepts answer 1, the single
            // click action.
            case (Atspi.Action, _): w.WriteVariantInt32(1); break;
            case (Atspi.Text, "CharacterCount"): w.WriteVariantInt32(TextOffsets.Length(node.Text!)); break;
            // A negative caret means there is no position to tell, and it is reported as the start
            // of the text.
            case (Atspi.Text, "CaretOffset"): w.WriteVariantInt32(node.Caret < 0 ? 0 : node.Caret); break;
            case (Atspi.Value, "MinimumValue"): w.WriteVariantDouble(node.Value!.Value.Minimum); break;
            case (Atspi.Value, "MaximumValue"): w.WriteVariantDouble(node.Value!.Value.Maximum); break;
            case (Atspi.Value, "MinimumIncrement"): w.WriteVariantDouble(node.Value!.Value.Step); break;
            case (Atspi.Value, "CurrentValue"): w.WriteVariantDouble(node.Value!.Value.Current); break;
            case (Atspi.Value, "Text"):
                // The invariant culture keeps a point as decimal mark, so 2.5 is sent as "2.5" on
                // systems that would write "2,5".
                w.WriteVariantString(node.Value!.Value.Current.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Lists interface names without their methods or properties, built from the same list that
    /// GetInterfaces returns.
    /// </summary>
    private static string Introspection(AccessibleNode node)
    {
        var xml = new StringBuilder("<node>");
        foreach (var iface in node.Interfaces()) xml.Append("<interface name=\"").Append(iface).Append("\"/>");
        xml.Append("</node>");
        return xml.ToString();
    }
}

/// <summary>
/// The cache object readers ask for when they first meet an application. Portico keeps no cache of its own to
/// hand out, so it answers with none, and readers ask each object in turn.
/// </summary>
internal sealed class AtspiCache : IPathMethodHandler
{
    public string Path => Atspi.CachePath;
    /// <summary>
    /// The cache is one object with nothing beneath it, so calls to paths under it are not taken.
    /// </summary>
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.InterfaceAsString == Atspi.Cache && context.Request.MemberAsString == "GetItems")
        {
            // The signature spells out the full element type although no element follows, because
            // readers check a reply by its signature, even for an empty list.
            var writer = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
            try
            {
                // The element type sets the alignment, which D-Bus requires after an array's
                // length even when the array is empty.
                var none = writer.WriteArrayStart(DBusType.Struct);
                writer.WriteArrayEnd(none);
                context.Reply(writer.CreateMessage());
            }
            finally
            {
                // Runs whether or not the reply succeeded, so the writer's buffer is given back in
                // either case.
                writer.Dispose();
            }
        }
        else context.ReplyUnknownMethodError();
        // Nothing above waits for anything, so the task is already finished when it is returned.
        return ValueTask.CompletedTask;
    }
}
