using System.Runtime.InteropServices;
using System.Text;
using Portico.Platform.Logging;
using static Portico.Desktop.Window.Xlib;

namespace Portico.Desktop.Input;

/// <summary>
/// The window's keyboard, read from the X server on a connection of our own, together with the primary
/// button's raw presses and releases, so that keys and clicks keep the order they happened in. raylib
/// gives typed characters, keys and button states as three separate per-poll summaries (and keeps at most
/// 16 characters and 16 keys a poll), which loses a key typed just before a click to the clicked field.
/// Text goes through an input method, as raylib's own does, so dead keys compose (´ then e gives é).
/// </summary>
internal sealed unsafe class X11Keyboard : IDisposable
{
    private const int KeyPress = 2;
    private const int FocusIn = 9;
    private const int FocusOut = 10;
    private const int MappingNotify = 34;

    private const long KeyPressMask = 1L << 0;
    private const long FocusChangeMask = 1L << 21;
    private const uint ShiftMask = 1 << 0;
    private const uint ControlMask = 1 << 2;
    private const uint Mod1Mask = 1 << 3; // Alt
    private const long XIMPreeditNothing = 0x0008;
    private const long XIMStatusNothing = 0x0400;
    private const int XLookupChars = 2;
    private const int XLookupBoth = 4;

    private readonly IntPtr _display;
    private readonly IntPtr _im;
    private readonly IntPtr _ic;
    private readonly int _opcode;
    private readonly byte[] _buttonMap;
    private readonly KeyboardOrder _order = new();

    private X11Keyboard(IntPtr display, IntPtr im, IntPtr ic, int opcode, byte[] buttonMap)
    {
        _display = display;
        _im = im;
        _ic = ic;
        _opcode = opcode;
        _buttonMap = buttonMap;
    }

    /// <summary>
    /// Starts reading the keyboard of this process's window, or returns null (raylib's own reading is then
    /// used) where there is no X server, no XInput 2, no input method or no window of ours to be found.
    /// </summary>
    public static X11Keyboard? TryOpen(IDebugLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero, im = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)) return Fail("no XInput extension");
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return Fail("no XInput 2");

            // Windows of other programs may vanish while we look; Xlib's default handler would end the process.
            Failed = false;
            var previous = XSetErrorHandler(&OnError);
            ulong window;
            try
            {
                window = FindOwnWindow(display);
                if (window != 0)
                {
                    XSelectInput(display, window, KeyPressMask | FocusChangeMask);
                    var bits = stackalloc byte[4];
                    bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
                    bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
                    var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
                    XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
                }
                XSync(display, false);
            }
            finally
            {
                XSetErrorHandler(previous);
            }
            if (window == 0) return Fail("the window was not found");
            if (Failed) return Fail("the X server refused the selection");

            XSetLocaleModifiers("");
            im = XOpenIM(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (im == IntPtr.Zero) return Fail("no input method");
            var ic = XCreateIC(im, "inputStyle", XIMPreeditNothing | XIMStatusNothing, "clientWindow", window,
                "focusWindow", window, IntPtr.Zero);
            if (ic == IntPtr.Zero) return Fail("no input context");
            // The window may hold the focus already, and then no FocusIn comes.
            XSetICFocus(ic);

            var map = new byte[256];
            int count;
            fixed (byte* m = map) count = XGetPointerMapping(display, m, map.Length);
            log.Write(LogLevel.Debug, "Keyboard read in order with clicks from the X server");
            return new X11Keyboard(display, im, ic, opcode, map[..Math.Max(0, count)]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message);
        }

        X11Keyboard? Fail(string why)
        {
            log.Write(LogLevel.Debug, $"Keyboard read through raylib: {why}");
            if (im != IntPtr.Zero) XCloseIM(im);
            if (display != IntPtr.Zero) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Puts this poll's keyboard input into the frame, whose button fields must already be final.</summary>
    public void Fill(InputFrame frame)
    {
        Drain();
        _order.TakeInto(frame);
    }

    private void Drain()
    {
        var ev = stackalloc byte[EventSize];
        var text = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // The input method takes the keys it composes with (a dead accent) and hands back the result.
            if (XFilterEvent(ev, 0)) continue;
            switch (*(int*)ev)
            {
                case KeyPress:
                    ReadKey(ev, text, 256);
                    break;
                case FocusIn:
                    XSetICFocus(_ic);
                    break;
                case FocusOut:
                    XUnsetICFocus(_ic);
                    break;
                case MappingNotify:
                    XRefreshKeyboardMapping(ev);
                    break;
                case GenericEvent when *(int*)(ev + 32) == _opcode:
                    ReadButton(ev);
                    break;
            }
        }
    }

    private void ReadKey(byte* ev, byte* buffer, int size)
    {
        ulong keysym;
        int status;
        var length = Xutf8LookupString(_ic, ev, buffer, size - 1, &keysym, &status);
        var state = *(uint*)(ev + 80);
        var shift = (state & ShiftMask) != 0;
        var ctrl = (state & ControlMask) != 0;
        if (ToEditKey(keysym, ctrl, shift) is { } key)
        {
            _order.Add(KeyInput.Edit(key, shift));
            return;
        }
        // As with raylib, a key held with Ctrl or Alt is a shortcut, not text.
        if ((status != XLookupChars && status != XLookupBoth) || length <= 0 || ctrl || (state & Mod1Mask) != 0) return;
        var typed = Encoding.UTF8.GetString(buffer, length);
        var kept = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c)) kept.Append(c);
        if (kept.Length > 0) _order.Add(KeyInput.Typed(kept.ToString()));
    }

    private void ReadButton(byte* ev)
    {
        if (!XGetEventData(_display, ev)) return;
        try
        {
            var evtype = *(int*)(ev + 36);
            var raw = *(byte**)(ev + 48);
            if (raw == null || (evtype != XIRawButtonPress && evtype != XIRawButtonRelease)) return;
            var physical = *(int*)(raw + 56);
            var logical = physical > 0 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;
            if (logical == 1) _order.AddButton();
        }
        finally
        {
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>The editing key a keysym stands for, as raylib's key codes map in the fallback.</summary>
    internal static EditKey? ToEditKey(ulong keysym, bool ctrl, bool shift) => keysym switch
    {
        0xff08 => EditKey.Backspace,
        0xffff or 0xff9f => EditKey.Delete,
        0xff51 or 0xff96 => EditKey.Left,
        0xff53 or 0xff98 => EditKey.Right,
        0xff52 or 0xff97 => EditKey.Up,
        0xff54 or 0xff99 => EditKey.Down,
        0xff50 or 0xff95 => EditKey.Home,
        0xff57 or 0xff9c => EditKey.End,
        0xff09 or 0xfe20 => EditKey.Tab, // Tab, and Shift+Tab as most layouts report it
        0xff0d or 0xff8d => EditKey.Enter,
        0xff1b => EditKey.Escape,
        0x76 or 0x56 when ctrl => EditKey.Paste,
        0x63 or 0x43 when ctrl => EditKey.Copy,
        0xff63 or 0xff9e when shift => EditKey.Paste,
        0xff63 or 0xff9e when ctrl => EditKey.Copy,
        _ => null,
    };

    // The window GLFW made for this process carries our process id, as window managers expect.
    internal static ulong FindOwnWindow(IntPtr display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
        if (pidAtom == 0) return 0;
        var pid = (ulong)Environment.ProcessId;
        var queue = new Queue<(ulong Window, int Depth)>();
        queue.Enqueue((XDefaultRootWindow(display), 0));
        while (queue.Count > 0)
        {
            var (window, depth) = queue.Dequeue();
            if (depth > 0 && PropertyCardinal(display, window, pidAtom) == pid) return window;
            if (depth >= 3) continue; // top-level windows, reparented at most twice by a window manager
            if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) continue;
            for (var i = 0; i < count; i++) queue.Enqueue((children[i], depth + 1));
            if (children != null) XFree(children);
        }
        return 0;
    }

    private static ulong? PropertyCardinal(IntPtr display, ulong window, ulong atom)
    {
        const ulong XaCardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, false, XaCardinal, out _, out var format, out var items,
                out _, out var data) != 0 || data == null)
            return null;
        try
        {
            return format == 32 && items == 1 ? *(ulong*)data : null;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>The connection's socket, for waking the interface thread when input arrives.</summary>
    public int ConnectionFd => XConnectionNumber(_display);

    public void Dispose()
    {
        XDestroyIC(_ic);
        XCloseIM(_im);
        XCloseDisplay(_display);
    }

    [DllImport(LibX11)] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(LibX11)] private static extern int XRefreshKeyboardMapping(byte* mappingEvent);
    [DllImport(LibX11)] private static extern int XFree(void* data);

    [DllImport(LibX11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children,
        out uint count);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items,
        out ulong bytesAfter, out byte* data);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XFilterEvent(byte* ev, ulong window);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XSetLocaleModifiers(string modifiers);

    [DllImport(LibX11)] private static extern IntPtr XOpenIM(IntPtr display, IntPtr database, IntPtr resName, IntPtr resClass);
    [DllImport(LibX11)] private static extern int XCloseIM(IntPtr im);

    // Variadic in C: name/value pairs ending with a null name; on x86-64 these pass like fixed arguments.
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XCreateIC(IntPtr im, string styleName, long style, string clientName, ulong client,
        string focusName, ulong focus, IntPtr end);

    [DllImport(LibX11)] private static extern void XDestroyIC(IntPtr ic);
    [DllImport(LibX11)] private static extern void XSetICFocus(IntPtr ic);
    [DllImport(LibX11)] private static extern void XUnsetICFocus(IntPtr ic);

    [DllImport(LibX11)]
    private static extern int Xutf8LookupString(IntPtr ic, byte* ev, byte* buffer, int size, ulong* keysym, int* status);
}
