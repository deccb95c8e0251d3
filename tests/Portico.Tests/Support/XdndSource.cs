/*
 * Plays the source side of one X11 drag from the test process, on a display connection and a tiny
 * window that last for a single Drop call. Drop sends enter and position straight away, then loops
 * on Next, which hands over one event at a time until the deadline, and acts by event type: a
 * status leads to the drop, a selection request to the data, a finished message to the return.
 * Events are raw buffers with fixed offsets, which match Xlib's structures only where a C long has
 * 8 bytes.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Portico.Tests.Support;

/// <summary>
/// Drops a file on a window the way a file manager does, by the XDND protocol: it owns the XdndSelection,
/// announces the drag (XdndEnter), moves over the point (XdndPosition), waits for the window to accept
/// (XdndStatus), drops (XdndDrop), hands over the file's URI when the window asks for the selection, and
/// waits for XdndFinished.
/// </summary>
internal static unsafe class XdndSource
{
    private const string LibX11 = "libX11.so.6";
    /// <summary>
    /// An XEvent is a union padded to 24 longs, 24 * 8 = 192 bytes on 64-bit Linux; XNextEvent
    /// copies a whole one, so a smaller buffer would be overrun.
    /// </summary>
    private const int EventSize = 192;
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int XdndVersion = 5;

    /// <summary>Drops <paramref name="path"/> at a point of the window, in window pixels.</summary>
    public static void Drop(ulong target, string path, int windowX, int windowY, TimeSpan limit)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("No X display for the drag.");
        var root = XDefaultRootWindow(display);
        var source = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
        try
        {
            ulong A(string name) => XInternAtom(display, name, false);
            var (enter, position, status, drop, finished) = (A("XdndEnter"), A("XdndPosition"), A("XdndStatus"), A("XdndDrop"), A("XdndFinished"));
            var selection = A("XdndSelection");
            var uriList = A("text/uri-list");
            var copy = A("XdndActionCopy");
            if (!IsAware(display, target, A("XdndAware")))
                throw new InvalidOperationException("The window does not take drops (no XdndAware).");

            // Ownership comes before the first message, because the window fetches the data by
            // asking the owner of this selection.
            XSetSelectionOwner(display, selection, source, 0);
            XTranslateCoordinates(display, target, root, windowX, windowY, out var rootX, out var rootY, out _);
            // The protocol version fills the top byte, 5 << 24 = 0x05000000, and bit 0 stays
            // clear: no more than three types are offered, and they stand in the message itself.
            Send(display, target, enter, source, (long)XdndVersion << 24, (long)uriList, 0, 0);
            // The position is in root coordinates, hence the translation above, with x in the
            // upper 16 bits and y in the lower: (100, 50) becomes 100 * 65536 + 50 = 6553650.
            Send(display, target, position, source, 0, ((long)rootX << 16) | (uint)rootY, 0, (long)copy);

            var ev = stackalloc byte[EventSize];
            var reply = stackalloc byte[EventSize];
            var deadline = DateTime.UtcNow + limit;
            var uri = Encoding.UTF8.GetBytes(new Uri(path).AbsoluteUri + "\r\n");
            var dropped = false;
            while (true)
            {
                Next(display, ev, deadline);
                var type = *(int*)ev;
                // A window may send more than one status; the first decides, and later ones match
                // no branch, so the drop is sent once. Offset 40 is the message type, and bit 0 of
                // data.l[1], at 64, says whether the drop is accepted.
                if (type == ClientMessage && *(ulong*)(ev + 40) == status && !dropped)
                {
                    if ((*(long*)(ev + 64) & 1) == 0) throw new InvalidOperationException("The window refused the drop.");
                    Send(display, target, drop, source, 0, 0, 0, 0);
                    dropped = true;
                }
                else if (type == SelectionRequest && *(ulong*)(ev + 48) == selection)
                {
                    // XSelectionRequestEvent: requestor at 40, selection 48, target 56, property 64, time 72.
                    var requestor = *(ulong*)(ev + 40);
                    var wanted = *(ulong*)(ev + 56);
                    var property = *(ulong*)(ev + 64);
                    // The property is written before the notify below, since the requestor reads
                    // it on that event. A request for another type is still answered, with
                    // property 0 (None), the selection protocol's way of refusing.
                    if (wanted == uriList)
                        fixed (byte* data = uri)
                            XChangeProperty(display, requestor, property, uriList, 8, 0, data, uri.Length);
                    else
                        property = 0;
                    // One buffer serves every reply, so it is wiped first. The fields are those of
                    // XSelectionEvent, which lacks the request's owner field and so holds the rest
                    // 8 bytes earlier: selection is at 40 here, at 48 in the request.
                    new Span<byte>(reply, EventSize).Clear();
                    *(int*)reply = SelectionNotify;
                    *(int*)(reply + 16) = 1;
                    *(IntPtr*)(reply + 24) = display;
                    *(ulong*)(reply + 32) = requestor;
                    *(ulong*)(reply + 40) = selection;
                    *(ulong*)(reply + 48) = wanted;
                    *(ulong*)(reply + 56) = property;
                    *(ulong*)(reply + 64) = *(ulong*)(ev + 72);
                    XSendEvent(display, requestor, false, 0, reply);
                    XFlush(display);
                }
                else if (type == ClientMessage && *(ulong*)(ev + 40) == finished)
                {
                    return;
                }
            }
        }
        finally
        {
            XDestroyWindow(display, source);
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A missing property is still a successful call with zero items, so the item count decides.
    /// Type 0 accepts a property of whatever type, and the version it holds is not compared.
    /// </summary>
    private static bool IsAware(IntPtr display, ulong window, ulong aware)
    {
        if (XGetWindowProperty(display, window, aware, 0, 1, false, 0, out _, out _, out var items, out _, out var data) != 0) return false;
        if (data != IntPtr.Zero) XFree(data);
        return items > 0;
    }

    /// <summary>
    /// The source window goes first in each message, and the meaning of l1 to l4 depends on the
    /// message type. Format 32 means five C longs in memory, 8 bytes apart, of which 32 bits each
    /// are sent.
    /// </summary>
    private static void Send(IntPtr display, ulong target, ulong messageType, ulong source, long l1, long l2, long l3, long l4)
    {
        var ev = stackalloc byte[EventSize];
        new Span<byte>(ev, EventSize).Clear();
        // XClientMessageEvent: type, serial, send_event, display, window (32), message_type (40), format (48), data.l (56).
        *(int*)ev = ClientMessage;
        *(int*)(ev + 16) = 1;
        *(IntPtr*)(ev + 24) = display;
        *(ulong*)(ev + 32) = target;
        *(ulong*)(ev + 40) = messageType;
        *(int*)(ev + 48) = 32;
        var l = (long*)(ev + 56);
        (l[0], l[1], l[2], l[3], l[4]) = ((long)source, l1, l2, l3, l4);
        if (XSendEvent(display, target, false, 0, ev) == 0) throw new InvalidOperationException("The drag message could not be sent.");
        XFlush(display);
    }

    /// <summary>
    /// XNextEvent blocks without a time limit, so it is called only once XPending reports an event.
    /// The deadline is checked only while the queue is empty: an event already waiting is handed
    /// over even when time is up.
    /// </summary>
    private static void Next(IntPtr display, byte* ev, DateTime deadline)
    {
        while (XPending(display) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The window did not finish the drop.");
            Thread.Sleep(5);
        }
        XNextEvent(display, ev);
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(LibX11)] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(LibX11)] private static extern int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);
    [DllImport(LibX11)] private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte* ev);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int count);
    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong requestedType, out ulong actualType, out int actualFormat,
        out ulong items, out ulong bytesAfter, out IntPtr data);
}
