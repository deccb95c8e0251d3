using System.Runtime.InteropServices;
using Portico.Desktop.Window;
using static Portico.Desktop.Window.Xlib;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;

namespace Portico.Desktop.Photo;

/// <summary>
/// Reads an image from the X clipboard (the CLIPBOARD selection) as PNG or JPEG bytes, on a connection of
/// its own: the owner is asked which types it offers, then for the image, also when it sends it in
/// pieces (INCR). The window library only reads text from the clipboard.
/// </summary>
internal static unsafe class X11ClipboardImage
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    private const int SelectionNotify = 31;
    private const int PropertyNotify = 28;
    private const int PropertyNewValue = 0;
    private const long PropertyChangeMask = 1L << 22;
    private const ulong AnyPropertyType = 0;

    /// <summary>The clipboard's image, or null when it holds none, is too large, or no display answers in time.</summary>
    public static byte[]? Read(IDebugLog log)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        var previous = XSetErrorHandler(&OnError);
        ulong window = 0;
        try
        {
            var clipboard = Atom(display, "CLIPBOARD");
            if (XGetSelectionOwner(display, clipboard) == 0) return null;
            window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
            XSelectInput(display, window, PropertyChangeMask);
            var property = Atom(display, "PORTICO_CLIPBOARD");

            var targets = Convert(display, window, clipboard, Atom(display, "TARGETS"), property, out var format);
            if (targets == null || format != 32) return null;
            var offered = new HashSet<ulong>();
            for (var i = 0; i + 8 <= targets.Length; i += 8) offered.Add(BitConverter.ToUInt64(targets, i));
            var png = Atom(display, "image/png");
            var jpeg = Atom(display, "image/jpeg");
            var wanted = offered.Contains(png) ? png : offered.Contains(jpeg) ? jpeg : 0;
            if (wanted == 0) return null;

            var bytes = Convert(display, window, clipboard, wanted, property, out format);
            return bytes is { Length: > 0 } && format == 8 ? bytes : null;
        }
        catch (TimeoutException)
        {
            log.Log("clipboard: the owner did not answer in time");
            return null;
        }
        finally
        {
            if (window != 0) XDestroyWindow(display, window);
            XSync(display, false);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    private static ulong Atom(IntPtr display, string name) => XInternAtom(display, name, false);

    // Asks for the selection as a type and reads the answer from our window's property.
    private static byte[]? Convert(IntPtr display, ulong window, ulong selection, ulong target, ulong property, out int format)
    {
        format = 0;
        XConvertSelection(display, selection, target, property, window, 0);
        XSync(display, false);
        var ev = stackalloc byte[EventSize];
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Next(display, ev, deadline);
            if (*(int*)ev != SelectionNotify || *(ulong*)(ev + 32) != window) continue;
            if (*(ulong*)(ev + 56) == 0) return null; // the owner refused that type
            break;
        }

        var first = ReadProperty(display, window, property, out var type, out format);
        if (type != Atom(display, "INCR")) return first;

        // Piece by piece: each new value of the property is the next piece, an empty one the end.
        var all = new MemoryStream();
        while (true)
        {
            Next(display, ev, deadline);
            if (*(int*)ev != PropertyNotify || *(ulong*)(ev + 32) != window || *(ulong*)(ev + 40) != property
                || *(int*)(ev + 56) != PropertyNewValue) continue;
            var piece = ReadProperty(display, window, property, out _, out format);
            if (piece == null || piece.Length == 0) return all.ToArray();
            all.Write(piece);
            if (all.Length > PictureFile.MaxBytes) return null;
            deadline = DateTime.UtcNow + Patience;
        }
    }

    private static void Next(IntPtr display, byte* ev, DateTime deadline)
    {
        while (XPending(display) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException();
            Thread.Sleep(5);
        }
        XNextEvent(display, ev);
    }

    private static byte[]? ReadProperty(IntPtr display, ulong window, ulong property, out ulong type, out int format)
    {
        // The length is in 32-bit units; this asks for up to the largest picture accepted, and deletes what it read.
        var status = XGetWindowProperty(display, window, property, 0, (PictureFile.MaxBytes + 3) / 4, true, AnyPropertyType,
            out type, out format, out var items, out var after, out var data);
        try
        {
            if (status != 0 || data == IntPtr.Zero || after > 0) return after > 0 ? null : [];
            // Format 32 items are C longs (8 bytes here) whatever the name says.
            var length = format switch { 8 => (long)items, 16 => (long)items * 2, 32 => (long)items * 8, _ => 0 };
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }
}
