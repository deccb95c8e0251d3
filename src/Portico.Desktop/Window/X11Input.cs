using System.Text;
using Portico.Desktop.Input;
using Portico.Platform.Logging;
using static Portico.Desktop.Window.Xlib;

namespace Portico.Desktop.Window;

/// <summary>
/// Portico's own connection to the X server for the window's input, beside raylib's. It hears the primary
/// button's raw presses and releases, from which the clicks raylib drops are recovered, and reads the window's
/// keyboard, so that keys and clicks keep the order they happened in: raylib gives typed characters, keys and
/// button states as three separate per-poll summaries (and keeps at most 16 characters and 16 keys a poll),
/// which loses a key typed just before a click to the clicked field. Text goes through an input method, as
/// raylib's own does, so dead keys compose (´ then e gives é). Its socket wakes the interface thread on input.
/// Opened and read on the interface thread only: an Xlib connection is not shared between threads.
/// </summary>
internal sealed unsafe class X11Input : IDisposable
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
    private readonly int _opcode;
    private readonly byte[] _buttonMap;
    private readonly IntPtr _im;
    private readonly IntPtr _ic;
    private readonly ClickRecovery _clicks = new();
    private readonly KeyboardOrder _order = new();

    /// <summary>How the line that says what this connection reads begins; it is written once the connection is tried.</summary>
    public const string LogPrefix = "X input: ";

    private X11Input(IntPtr display, int opcode, byte[] buttonMap, IntPtr im, IntPtr ic, ulong window)
    {
        _window = window;
        _display = display;
        _opcode = opcode;
        _buttonMap = buttonMap;
        _im = im;
        _ic = ic;
    }

    /// <summary>Whether the keyboard is read here; otherwise raylib's own reading is used.</summary>
    public bool ReadsKeys => _ic != IntPtr.Zero;

    /// <summary>The connection's socket, for waking the interface thread when input arrives.</summary>
    public int ConnectionFd => XConnectionNumber(_display);

    /// <summary>
    /// Opens a connection to the X display, or says why there is none. raylib crashes when asked for a window
    /// without one, so the program looks first and can say what is wrong. The caller closes it once the window
    /// is open: an X server that loses its last client resets itself, and the window's own connection would
    /// then wait for that reset (an Xvfb with nothing else on it does exactly this).
    /// </summary>
    /// <param name="display">The connection; zero where there is no X to ask (not Linux).</param>
    public static bool TryReachDisplay(out IntPtr display, out string problem)
    {
        display = IntPtr.Zero;
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "DISPLAY is not set: Portico needs an X11 (or XWayland) display.";
            return false;
        }
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero) return true;
            problem = $"the display \"{name}\" cannot be opened.";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"the X11 library is missing ({e.Message}).";
            return false;
        }
    }

    /// <summary>
    /// Opens the connection, or returns null (raylib's own reading is then used throughout) where there is no X
    /// server with XInput 2.1. The keyboard is read here too when the window and an input method are found.
    /// </summary>
    public static X11Input? TryOpen(IDebugLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Write(LogLevel.Debug, $"{LogPrefix}none, raylib reads the pointer and the keyboard alone: the display cannot be opened");
                return null;
            }
            if (HearButtons(display, out var opcode) is { } noButtons)
            {
                log.Write(LogLevel.Debug, $"{LogPrefix}none, raylib reads the pointer and the keyboard alone: {noButtons}");
                XCloseDisplay(display);
                return null;
            }
            var map = new byte[256];
            int count;
            fixed (byte* m = map) count = XGetPointerMapping(display, m, map.Length);

            var (im, ic, noKeys, window) = ReadKeyboard(display);
            log.Write(LogLevel.Debug, noKeys == null
                ? $"{LogPrefix}raw clicks, and keys in order with them"
                : $"{LogPrefix}raw clicks; keys read through raylib: {noKeys}");
            return new X11Input(display, opcode, map[..Math.Max(0, count)], im, ic, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write(LogLevel.Debug, $"{LogPrefix}none, raylib reads the pointer and the keyboard alone: {e.Message}");
            if (display != IntPtr.Zero) XCloseDisplay(display);
            return null;
        }
    }

    // Asks for the primary button's raw events on the whole screen; null when granted, else why not.
    private static string? HearButtons(IntPtr display, out int opcode)
    {
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) return "no XInput extension";
        // Before 2.1 raw events reach only a client that grabs the pointer.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return "no XInput 2.1";
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        // Xlib's default handler ends the process on any protocol error; a refusal here must only mean "not heard".
        Failed = false;
        var previous = XSetErrorHandler(&OnError);
        XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        XSync(display, false);
        XSetErrorHandler(previous);
        return Failed ? "the X server refused the raw events" : null;
    }

    // Reads the keys of this process's window through an input method: its handles, or why it cannot.
    private static (IntPtr Im, IntPtr Ic, string? Why, ulong Window) ReadKeyboard(IntPtr display)
    {
        // Windows of other programs may vanish while we look; Xlib's default handler would end the process.
        Failed = false;
        var previous = XSetErrorHandler(&OnError);
        ulong window;
        try
        {
            window = FindOwnWindow(display);
            if (window != 0) XSelectInput(display, window, KeyPressMask | FocusChangeMask);
            XSync(display, false);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        if (window == 0) return (IntPtr.Zero, IntPtr.Zero, "the window was not found", 0);
        if (Failed) return (IntPtr.Zero, IntPtr.Zero, "the X server refused the selection", 0);

        XSetLocaleModifiers("");
        var im = XOpenIM(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (im == IntPtr.Zero) return (IntPtr.Zero, IntPtr.Zero, "no input method", window);
        var ic = XCreateIC(im, "inputStyle", XIMPreeditNothing | XIMStatusNothing, "clientWindow", window,
            "focusWindow", window, IntPtr.Zero);
        if (ic == IntPtr.Zero)
        {
            XCloseIM(im);
            return (IntPtr.Zero, IntPtr.Zero, "no input context", window);
        }
        // The window may hold the focus already, and then no FocusIn comes.
        XSetICFocus(ic);
        return (im, ic, null, window);
    }

    /// <summary>Reads what the server sent since the last poll: once a poll, before <see cref="MissedClicks"/> and <see cref="TakeKeys"/>.</summary>
    public void Read()
    {
        var ev = stackalloc byte[EventSize];
        var text = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // The input method takes the keys it composes with (a dead accent) and hands back the result.
            if (ReadsKeys && XFilterEvent(ev, 0)) continue;
            switch (*(int*)ev)
            {
                case KeyPress when ReadsKeys:
                    ReadKey(ev, text, 256);
                    break;
                case FocusIn when ReadsKeys:
                    XSetICFocus(_ic);
                    break;
                case FocusOut when ReadsKeys:
                    XUnsetICFocus(_ic);
                    break;
                case MappingNotify when ReadsKeys:
                    XRefreshKeyboardMapping(ev);
                    break;
                case GenericEvent when *(int*)(ev + 32) == _opcode:
                    ReadButton(ev);
                    break;
            }
        }
    }

    /// <summary>Given what raylib saw of the primary button in this poll, how many whole clicks it missed.</summary>
    public int MissedClicks(bool sawPress, bool sawRelease, bool down) => _clicks.Missed(sawPress, sawRelease, down);

    /// <summary>Puts this poll's keyboard input into the frame, whose button fields must already be final.</summary>
    public void TakeKeys(InputFrame frame) => _order.TakeInto(frame);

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
            // Raw events carry the physical button; the pointer map says which one acts as the primary.
            var physical = *(int*)(raw + 56);
            var logical = physical > 0 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;
            if (logical != 1) return;
            _clicks.Heard(evtype == XIRawButtonPress);
            if (ReadsKeys) _order.AddButton();
        }
        finally
        {
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>The editing key a keysym stands for, as raylib's key codes map in the fallback.</summary>
    internal static EditKey? ToEditKey(ulong keysym, bool ctrl, bool shift) => keysym switch
    {
        0xff08 when ctrl => EditKey.DeleteWord,
        0xff08 => EditKey.Backspace,
        0xffff or 0xff9f => EditKey.Delete,
        0xff51 or 0xff96 => EditKey.Left,
        0xff53 or 0xff98 => EditKey.Right,
        0xff52 or 0xff97 => EditKey.Up,
        0xff54 or 0xff99 => EditKey.Down,
        0xff50 or 0xff95 when ctrl => EditKey.First,
        0xff57 or 0xff9c when ctrl => EditKey.Last,
        0xff50 or 0xff95 => EditKey.Home,
        0xff57 or 0xff9c => EditKey.End,
        0xff55 or 0xff9a => EditKey.PageUp,
        0xff56 or 0xff9b => EditKey.PageDown,
        0xff09 or 0xfe20 => EditKey.Tab, // Tab, and Shift+Tab as most layouts report it
        0xff0d or 0xff8d => EditKey.Enter,
        0xff1b => EditKey.Escape,
        0x76 or 0x56 when ctrl => EditKey.Paste,
        0x63 or 0x43 when ctrl => EditKey.Copy,
        0x61 or 0x41 when ctrl => EditKey.SelectAll,
        0xff63 or 0xff9e when shift => EditKey.Paste,
        0xff63 or 0xff9e when ctrl => EditKey.Copy,
        _ => null,
    };

    /// <summary>This process's window: the one GLFW made carries our process id, as window managers expect.</summary>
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
            var list = (ulong*)children;
            for (var i = 0; i < count; i++) queue.Enqueue((list[i], depth + 1));
            if (children != IntPtr.Zero) XFree(children);
        }
        return 0;
    }

    private static ulong? PropertyCardinal(IntPtr display, ulong window, ulong atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, false, XaCardinal, out _, out var format, out var items,
                out _, out var data) != 0 || data == IntPtr.Zero)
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

    private readonly ulong _window;
    private IntPtr _gc;
    private IntPtr _visual;
    private int _depth;
    private bool _puts;
    private bool _putsLooked;

    /// <summary>Whether the window is on the screen (mapped and not minimised); null where it was not found.</summary>
    public bool? Viewable
    {
        get
        {
            if (_window == 0) return null;
            var attributes = stackalloc byte[256];
            if (XGetWindowAttributes(_display, _window, attributes) == 0) return null;
            // XWindowAttributes' map_state, IsViewable being 2.
            return *(int*)(attributes + 92) == 2;
        }
    }

    /// <summary>
    /// Whether <see cref="Put"/> can draw on the window: it was found, and its pixels are 8 bits a colour in 32 (as on
    /// any desktop of these years).
    /// </summary>
    public bool Puts
    {
        get
        {
            if (_putsLooked) return _puts;
            _putsLooked = true;
            if (_window == 0) return false;
            var attributes = stackalloc byte[256];
            if (XGetWindowAttributes(_display, _window, attributes) == 0) return false;
            _depth = *(int*)(attributes + 20);
            _visual = *(IntPtr*)(attributes + 24);
            // Visual: ext_data, visualid, class, then the red, green and blue masks.
            var masks = (*(ulong*)(_visual + 24), *(ulong*)(_visual + 32), *(ulong*)(_visual + 40));
            if (_depth is not (24 or 32) || masks != (0xFF0000UL, 0xFF00UL, 0xFFUL)) return false;
            _gc = XCreateGC(_display, _window, 0, IntPtr.Zero);
            return _puts = _gc != IntPtr.Zero;
        }
    }

    /// <summary>
    /// Draws pixels (0x00RRGGBB, rows top down) on the window at a place, and waits until the X server has: whatever
    /// is drawn on the window after this comes after it. Only where <see cref="Puts"/>.
    /// </summary>
    public void Put(int x, int y, int width, int height, uint[] pixels)
    {
        fixed (uint* data = pixels)
        {
            var image = XCreateImage(_display, _visual, (uint)_depth, 2 /* ZPixmap */, 0, (IntPtr)data, (uint)width, (uint)height, 32, width * 4);
            if (image == IntPtr.Zero) return;
            XPutImage(_display, _window, _gc, image, 0, 0, x, y, (uint)width, (uint)height);
            // The pixels are ours: the image lets go of them before it goes.
            *(IntPtr*)(image + 16) = IntPtr.Zero;
            XDestroyImage(image);
        }
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_gc != IntPtr.Zero) XFreeGC(_display, _gc);
        if (_ic != IntPtr.Zero) XDestroyIC(_ic);
        if (_im != IntPtr.Zero) XCloseIM(_im);
        XCloseDisplay(_display);
    }
}
