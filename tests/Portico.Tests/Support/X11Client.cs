using System.Runtime.InteropServices;

namespace Portico.Tests.Support;

/// <summary>
/// The few X11 requests the window tests make themselves: a window's size, its pixels, and the close
/// request a window manager sends when the user clicks the close button (WM_DELETE_WINDOW).
/// </summary>
internal sealed class X11Client : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int ZPixmap = 2;
    private const int EventSize = 192;

    private const int IsViewable = 2;

    private readonly IntPtr _display;
    private readonly HashSet<ulong> _added = new();
    private readonly Dictionary<int, (ulong Lower, ulong Upper)> _keysOf = new();

    // Xlib's default handler would end the test process on a refused request (a window not mapped yet);
    // with this one the request just fails and the caller tries again.
    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    static X11Client() => XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));

    public X11Client()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException($"Cannot open the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\".");
    }

    public (int X, int Y, int Width, int Height) Geometry(ulong window) => Attributes(window).Geometry;

    public ulong Root => XDefaultRootWindow(_display);

    /// <summary>Whether the window is mapped and can be seen (its pixels can be read).</summary>
    public bool Viewable(ulong window) => Attributes(window).MapState == IsViewable;

    private ((int X, int Y, int Width, int Height) Geometry, int MapState) Attributes(ulong window)
    {
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            if (XGetWindowAttributes(_display, window, attributes) == 0)
                throw new InvalidOperationException($"Window 0x{window:x} is gone.");
            // XWindowAttributes: x, y, width, height … map_state at 92 on 64-bit.
            return ((Marshal.ReadInt32(attributes), Marshal.ReadInt32(attributes, 4), Marshal.ReadInt32(attributes, 8),
                Marshal.ReadInt32(attributes, 12)), Marshal.ReadInt32(attributes, 92));
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>A property of 32-bit items (CARDINAL) of the window, such as _NET_WM_ICON; empty when it is not set.</summary>
    public long[] Cardinals(ulong window, string property)
    {
        var atom = XInternAtom(_display, property, false);
        var cardinal = XInternAtom(_display, "CARDINAL", false);
        if (XGetWindowProperty(_display, window, atom, 0, 1 << 22, false, cardinal, out _, out var format,
                out var count, out _, out var data) != 0 || data == IntPtr.Zero)
            return [];
        try
        {
            // Xlib hands 32-bit items over as longs.
            if (format != 32) return [];
            var items = new long[(int)count];
            Marshal.Copy(data, items, 0, items.Length);
            return items;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>The window's pixels as RGB rows, top to bottom.</summary>
    public (int Width, int Height, byte[] Rgb) Capture(ulong window)
    {
        var (_, _, width, height) = Geometry(window);
        if (!Viewable(window)) throw new InvalidOperationException("The window is not on screen yet.");
        var image = XGetImage(_display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("The window's pixels could not be read (is it on screen?).");
        try
        {
            // XImage: width, height, xoffset, format, data, byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad,
            // depth, bytes_per_line, bits_per_pixel, then the red, green and blue masks.
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            var redMask = (ulong)Marshal.ReadInt64(image, 56);
            var greenMask = (ulong)Marshal.ReadInt64(image, 64);
            var blueMask = (ulong)Marshal.ReadInt64(image, 72);
            if (bitsPerPixel != 32)
                throw new InvalidOperationException(
                    $"The display has {bitsPerPixel} bits per pixel; run the window tests on a 24-bit screen (xvfb-run -a -s \"-screen 0 1280x1024x24\").");
            var rgb = new byte[width * height * 3];
            var row = new int[width];
            for (var y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * bytesPerLine, row, 0, width);
                for (var x = 0; x < width; x++)
                {
                    var p = (uint)row[x];
                    var o = (y * width + x) * 3;
                    rgb[o] = Channel(p, redMask);
                    rgb[o + 1] = Channel(p, greenMask);
                    rgb[o + 2] = Channel(p, blueMask);
                }
            }
            return (width, height, rgb);
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>Asks the window to close, exactly as a window manager's close button does.</summary>
    public void RequestClose(ulong window)
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        // data.l[0] is the protocol asked for, data.l[1] the time (CurrentTime).
        if (!SendClientMessage(window, protocols, (long)delete))
            throw new InvalidOperationException("The close request could not be sent.");
        XFlush(_display);
    }

    /// <summary>
    /// Sends the window something its program must read and pass over: a client message of no protocol, and the
    /// pointer moved to a point inside it (alternating with <paramref name="step"/>), so both of its X connections hear.
    /// </summary>
    public void Nudge(ulong window, int step)
    {
        SendClientMessage(window, XInternAtom(_display, "PORTICO_TEST_NUDGE", false), 0);
        XWarpPointer(_display, 0, window, 0, 0, 0, 0, 20 + step % 2 * 5, 20);
        XFlush(_display);
    }

    // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
    private bool SendClientMessage(ulong window, ulong type, long first)
    {
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            Marshal.Copy(new byte[EventSize], 0, ev, EventSize);
            Marshal.WriteInt32(ev, 0, ClientMessage);
            Marshal.WriteInt32(ev, 16, 1);
            Marshal.WriteIntPtr(ev, 24, _display);
            Marshal.WriteInt64(ev, 32, (long)window);
            Marshal.WriteInt64(ev, 40, (long)type);
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteInt64(ev, 56, first);
            return XSendEvent(_display, window, false, 0, ev) != 0;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    /// <summary>
    /// Gives each character that no key produces a spare key of its own, lower case on its first level and
    /// upper case on its second, as a keyboard with those letters has; returns the keys it took. Typing such
    /// a character otherwise makes xdotool remap a key for that one press and put it back at once, and a
    /// program that reads the key after the mapping went back sees no character at all.
    /// </summary>
    public List<int> AddKeys(IEnumerable<char> characters)
    {
        var taken = new List<int>();
        XDisplayKeycodes(_display, out var min, out var max);
        var count = max - min + 1;
        var map = XGetKeyboardMapping(_display, (byte)min, count, out var perKey);
        if (map == IntPtr.Zero) throw new InvalidOperationException("The keyboard mapping could not be read.");
        var free = new List<int>();
        try
        {
            for (var k = 0; k < count; k++)
            {
                var empty = true;
                for (var j = 0; j < perKey && empty; j++) empty = Marshal.ReadInt64(map, (k * perKey + j) * 8) == 0;
                if (empty) free.Add(min + k);
            }
        }
        finally
        {
            XFree(map);
        }

        foreach (var c in characters.Distinct())
        {
            var lower = Keysym(char.ToLowerInvariant(c));
            var upper = Keysym(char.ToUpperInvariant(c));
            // Xlib's copy of the keymap predates our own changes, so those are remembered here.
            if (_added.Contains(Keysym(c)) || XKeysymToKeycode(_display, Keysym(c)) != 0) continue;
            if (free.Count == 0) throw new InvalidOperationException($"No spare key is left to map \"{c}\" on.");
            var key = free[0];
            free.RemoveAt(0);
            XChangeKeyboardMapping(_display, key, 2, [lower, upper], 1);
            _added.Add(lower);
            _added.Add(upper);
            _keysOf[key] = (lower, upper);
            taken.Add(key);
        }
        XSync(_display, false);
        return taken;
    }

    /// <summary>
    /// Minimises the window as a window manager does (there is none under Xvfb): takes it off the screen and marks it
    /// iconic in WM_STATE, which is how the window's library learns that it is minimised.
    /// </summary>
    public void Minimise(ulong window)
    {
        var state = XInternAtom(_display, "WM_STATE", false);
        XUnmapWindow(_display, window);
        XChangeProperty(_display, window, state, state, 32, 0 /* PropModeReplace */, [3 /* IconicState */, 0], 2);
        XSync(_display, false);
    }

    /// <summary>Waits until the server has handled every request sent so far.</summary>
    public void Sync() => XSync(_display, false);

    /// <summary>Takes the characters off keys that <see cref="AddKeys"/> gave them to.</summary>
    public void RemoveKeys(IEnumerable<int> keys)
    {
        foreach (var key in keys)
        {
            XChangeKeyboardMapping(_display, key, 1, [0UL], 1);
            if (!_keysOf.Remove(key, out var both)) continue;
            _added.Remove(both.Lower);
            _added.Remove(both.Upper);
        }
        XSync(_display, false);
    }

    /// <summary>The keysym name xdotool's key command knows a character by ("eacute", "at", "space").</summary>
    public static string KeysymName(char c) =>
        Marshal.PtrToStringAnsi(XKeysymToString(Keysym(c))) ?? throw new ArgumentException($"\"{c}\" has no keysym name.");

    // Latin-1 characters are their own keysyms; any other character is 0x01000000 plus its code point.
    private static ulong Keysym(char c) => c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u00FF' ? c : 0x01000000UL + c;

    public void Dispose() => XCloseDisplay(_display);

    private static byte Channel(uint pixel, ulong mask)
    {
        if (mask == 0) return 0;
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & mask) >> shift);
    }

    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);
    [DllImport(LibX11)] private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int perKeycode);
    [DllImport(LibX11)] private static extern int XChangeKeyboardMapping(IntPtr display, int first, int perKeycode, ulong[] keysyms, int count);
    [DllImport(LibX11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(LibX11)] private static extern IntPtr XKeysymToString(ulong keysym);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XWarpPointer(IntPtr display, ulong source, ulong destination, int sourceX, int sourceY,
        uint sourceWidth, uint sourceHeight, int destinationX, int destinationY);
    [DllImport(LibX11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(LibX11)] private static extern int XUnmapWindow(IntPtr display, ulong window);

    [DllImport(LibX11)]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode,
        long[] data, int count);

    [DllImport(LibX11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);

    [DllImport(LibX11)]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport(LibX11)] private static extern int XDestroyImage(IntPtr image);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items,
        out ulong bytesAfter, out IntPtr data);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, IntPtr ev);
}
