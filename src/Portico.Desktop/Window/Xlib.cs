/*
 * Declares the libX11 and libXi functions through which callers talk to the X server, with the
 * constants and the struct they need. XOpenDisplay yields the connection pointer that most other
 * calls take, and XCloseDisplay ends it. Window ids and atoms are C unsigned longs mapped to
 * ulong, and events land in raw buffers read at fixed byte offsets, so the code relies on the
 * 64-bit layout. To learn whether a request was refused, a caller clears Failed, installs OnError,
 * sends the request, calls XSync, restores the earlier handler and then reads Failed.
 */
using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// The Xlib and XInput 2 calls Portico makes itself (the input connection, the clipboard image, the work area,
/// the portal's parent window), with the constants they share.
/// </summary>
internal static unsafe class Xlib
{
    public const string LibX11 = "libX11.so.6";
    public const string LibXi = "libXi.so.6";

    public const int GenericEvent = 35;
    /// <summary>
    /// Event numbers double as bit positions in the selection mask: 15 is byte 1, bit 7 (15
    /// &gt;&gt; 3, 15 &amp; 7) and 16 is byte 2, bit 0, so a 4-byte mask holds both.
    /// </summary>
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// XNextEvent may fill a whole XEvent whatever the event's type, so a smaller buffer would be
    /// overrun.
    /// </summary>
    public const int EventSize = 192; // sizeof(XEvent) on 64-bit
    public const ulong XaCardinal = 6;

    /// <summary>Set by <see cref="OnError"/> when the X server refused a request made while it was installed.</summary>
    [ThreadStatic] public static bool Failed;

    // Xlib's default handler ends the process on any protocol error; this one only notes it.
    [UnmanagedCallersOnly]
    public static int OnError(IntPtr display, IntPtr error)
    {
        // The flag is per thread, so it must be read on the thread whose Xlib call ran this
        // handler.
        Failed = true;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// Counted in bytes, not bits.
        /// </summary>
        public int MaskLength;
        public byte* Mask;
    }

    // The connection and its events.
    [DllImport(LibX11)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] public static extern int XConnectionNumber(IntPtr display);
    [DllImport(LibX11)] public static extern ulong XDefaultRootWindow(IntPtr display);
    /// <summary>
    /// Waits until the server has handled every request sent so far, so their errors have reached
    /// the handler by the return. With discard false, queued events stay to be read.
    /// </summary>
    [DllImport(LibX11)] public static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    /// <summary>
    /// The handler is process-wide, not per connection; the returned one must be put back.
    /// </summary>
    [DllImport(LibX11)] public static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    /// <summary>
    /// Does not block, whereas XNextEvent waits on an empty queue; read loops therefore check for a
    /// count above 0 first.
    /// </summary>
    [DllImport(LibX11)] public static extern int XPending(IntPtr display);
    [DllImport(LibX11)] public static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] public static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(LibX11)] public static extern int XFree(IntPtr data);

    /// <summary>
    /// Each true result must be matched by XFreeEventData; after false there is nothing to free.
    /// </summary>
    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XGetEventData(IntPtr display, byte* cookie);

    [DllImport(LibX11)] public static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    // Windows, atoms and properties.
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    public static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    /// <summary>
    /// Returns 0 on success. Offset and length count 32-bit units, yet format-32 items come back as
    /// 8-byte longs: length 4 gives up to four items in 32 bytes. The data is released with XFree.
    /// </summary>
    [DllImport(LibX11)]
    public static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong requestedType, out ulong actualType, out int actualFormat,
        out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(LibX11)]
    public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children,
        out uint count);

    [DllImport(LibX11)] public static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);
    [DllImport(LibX11)] public static extern int XDestroyWindow(IntPtr display, ulong window);

    // Drawing on a window.
    [DllImport(LibX11)] public static extern int XGetWindowAttributes(IntPtr display, ulong window, byte* attributes);
    [DllImport(LibX11)] public static extern IntPtr XCreateGC(IntPtr display, ulong drawable, ulong mask, IntPtr values);
    [DllImport(LibX11)] public static extern int XFreeGC(IntPtr display, IntPtr gc);
    /// <summary>
    /// Keeps the data pointer without copying the pixels, so they must stay pinned while the image
    /// is used.
    /// </summary>
    [DllImport(LibX11)] public static extern IntPtr XCreateImage(IntPtr display, IntPtr visual, uint depth, int format, int offset, IntPtr data, uint width, uint height, int pad, int bytesPerLine);
    [DllImport(LibX11)] public static extern int XPutImage(IntPtr display, ulong drawable, IntPtr gc, IntPtr image, int sourceX, int sourceY, int x, int y, uint width, uint height);
    /// <summary>
    /// Also frees the pixel data the image points to, so a caller that owns the pixels must null
    /// that pointer first.
    /// </summary>
    [DllImport(LibX11)] public static extern int XDestroyImage(IntPtr image);

    // The clipboard selection.
    [DllImport(LibX11)] public static extern ulong XGetSelectionOwner(IntPtr display, ulong selection);
    [DllImport(LibX11)] public static extern int XConvertSelection(IntPtr display, ulong selection, ulong target, ulong property, ulong requestor, ulong time);

    // The pointer and the keyboard.
    [DllImport(LibX11)] public static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(LibX11)] public static extern int XRefreshKeyboardMapping(byte* mappingEvent);

    // The input method, which composes dead keys into text.
    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XFilterEvent(byte* ev, ulong window);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    public static extern IntPtr XSetLocaleModifiers(string modifiers);

    [DllImport(LibX11)] public static extern IntPtr XOpenIM(IntPtr display, IntPtr database, IntPtr resName, IntPtr resClass);
    [DllImport(LibX11)] public static extern int XCloseIM(IntPtr im);

    // Variadic in C: name/value pairs ending with a null name; on x86-64 these pass like fixed arguments.
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    public static extern IntPtr XCreateIC(IntPtr im, string styleName, long style, string clientName, ulong client,
        string focusName, ulong focus, IntPtr end);

    [DllImport(LibX11)] public static extern void XDestroyIC(IntPtr ic);
    [DllImport(LibX11)] public static extern void XSetICFocus(IntPtr ic);
    [DllImport(LibX11)] public static extern void XUnsetICFocus(IntPtr ic);

    /// <summary>
    /// Returns a byte count without adding a terminator; status tells whether the buffer holds
    /// text, a keysym or both.
    /// </summary>
    [DllImport(LibX11)]
    public static extern int Xutf8LookupString(IntPtr ic, byte* ev, byte* buffer, int size, ulong* keysym, int* status);

    // XInput 2: raw button events.
    [DllImport(LibXi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] public static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
