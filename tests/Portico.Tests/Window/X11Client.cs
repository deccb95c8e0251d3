using System.Runtime.InteropServices;

namespace Portico.Tests.Window;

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
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            Marshal.Copy(new byte[EventSize], 0, ev, EventSize);
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
            Marshal.WriteInt32(ev, 0, ClientMessage);
            Marshal.WriteInt32(ev, 16, 1);
            Marshal.WriteIntPtr(ev, 24, _display);
            Marshal.WriteInt64(ev, 32, (long)window);
            Marshal.WriteInt64(ev, 40, (long)protocols);
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteInt64(ev, 56, (long)delete);
            Marshal.WriteInt64(ev, 64, 0); // CurrentTime
            if (XSendEvent(_display, window, false, 0, ev) == 0)
                throw new InvalidOperationException("The close request could not be sent.");
            XFlush(_display);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private static byte Channel(uint pixel, ulong mask)
    {
        if (mask == 0) return 0;
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & mask) >> shift);
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(LibX11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);

    [DllImport(LibX11)]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport(LibX11)] private static extern int XDestroyImage(IntPtr image);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, IntPtr ev);
}
