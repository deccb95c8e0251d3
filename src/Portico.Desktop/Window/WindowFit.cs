namespace Portico.Desktop.Window;

/// <summary>
/// The window's opening size: the phone-shaped screen at the chosen scale, made smaller (keeping its
/// shape) when that would not fit the screen's work area, and never so small that the smallest text
/// falls under 12 pixels.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left for the window manager's title bar and borders.</summary>
    public const int Decorations = 48;

    /// <summary>The interface's smallest text, in logical units.</summary>
    public const float SmallestText = 14;

    /// <summary>The smallest scale at which the smallest text is still 12 pixels high.</summary>
    public const float MinScale = 12f / SmallestText;

    public static (int Width, int Height) Size(float scale, int areaWidth, int areaHeight)
    {
        var s = Math.Max(MinScale, scale);
        if (areaWidth > 0 && areaHeight > 0)
        {
            var fit = Math.Min((areaWidth - Decorations / 3f) / DesktopWindow.ReferenceWidth,
                (areaHeight - (float)Decorations) / DesktopWindow.ReferenceHeight);
            s = Math.Max(MinScale, Math.Min(s, fit));
        }
        return ((int)MathF.Floor(DesktopWindow.ReferenceWidth * s), (int)MathF.Floor(DesktopWindow.ReferenceHeight * s));
    }

    /// <summary>
    /// The desktop's work area (the screen less its panels), as the window manager publishes it, or
    /// null where none does (then the whole monitor counts).
    /// </summary>
    public static unsafe (int X, int Y, int Width, int Height)? WorkArea(IntPtr display)
    {
        if (display == IntPtr.Zero) return null;
        var atom = Xlib.XInternAtom(display, "_NET_WORKAREA", true);
        if (atom == 0) return null;
        if (Xlib.XGetWindowProperty(display, Xlib.XDefaultRootWindow(display), atom, 0, 4, false, Xlib.XaCardinal,
                out _, out var format, out var count, out _, out var data) != 0 || data == IntPtr.Zero)
            return null;
        try
        {
            if (format != 32 || count < 4) return null;
            // Format-32 items come as C longs.
            var items = (long*)data;
            return ((int)items[0], (int)items[1], (int)items[2], (int)items[3]);
        }
        finally
        {
            Xlib.XFree(data);
        }
    }
}
