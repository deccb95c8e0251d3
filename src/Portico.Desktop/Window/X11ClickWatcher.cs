using Portico.Platform.Logging;
using static Portico.Desktop.Window.Xlib;

namespace Portico.Desktop.Window;

/// <summary>
/// Hears the primary button's raw presses and releases from the X server on a connection of its own.
/// raylib keeps only the button's state at each poll, so a click whose press and release arrive in the
/// same batch (a touchpad tap, a quick click) would be lost; this lets the window recover it.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _buttonMap;
    private bool _pressPending;
    private bool _clickHeard;

    private X11ClickWatcher(IntPtr display, int opcode, byte[] buttonMap)
    {
        _display = display;
        _opcode = opcode;
        _buttonMap = buttonMap;
    }

    /// <summary>
    /// Whether the X display can be reached. raylib crashes when asked for a window without one, so the
    /// program looks first and can say what is wrong.
    /// </summary>
    public static bool DisplayReachable(out string problem)
    {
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
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = $"the display \"{name}\" cannot be opened.";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"the X11 library is missing ({e.Message}).";
            return false;
        }
    }

    /// <summary>Starts listening, or returns null where there is no X server with XInput 2.2.</summary>
    public static X11ClickWatcher? TryOpen(IDebugLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            // Xlib's default handler ends the process on any protocol error; a refusal here must only mean "no watcher".
            Failed = false;
            var previous = XSetErrorHandler(&OnError);
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XSync(display, false);
            XSetErrorHandler(previous);
            if (Failed)
            {
                XCloseDisplay(display);
                return null;
            }

            // Raw events carry the physical button; the pointer map says which one acts as the primary.
            var map = new byte[256];
            int count;
            fixed (byte* m = map) count = XGetPointerMapping(display, m, map.Length);
            return new X11ClickWatcher(display, opcode, map[..Math.Max(0, count)]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write(LogLevel.Debug, $"Raw pointer events unavailable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Given what raylib saw of the primary button in this poll, whether a whole click happened that it missed.
    /// A raw press waits until raylib either sees it (nothing to recover) or a raw release follows unseen.
    /// A click heard here may have reached this connection after raylib's poll, before the pointer's move
    /// to it did; it is recovered one poll later, once raylib has had that move, or it would land where the
    /// pointer was before.
    /// </summary>
    public bool MissedClick(bool sawPress, bool sawRelease, bool down)
    {
        var (presses, releases) = Drain();
        var raylibSaw = sawPress || sawRelease || down;
        if (raylibSaw)
        {
            _pressPending = false;
            _clickHeard = false;
            return false;
        }
        if (_clickHeard)
        {
            _clickHeard = false;
            return true;
        }
        if (presses > 0) _pressPending = true;
        if (_pressPending && releases > 0)
        {
            _pressPending = false;
            _clickHeard = true;
        }
        return false;
    }

    private (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        var ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (!XGetEventData(_display, ev)) continue;
            try
            {
                var evtype = *(int*)(ev + 36);
                var raw = *(byte**)(ev + 48);
                if (raw == null) continue;
                var physical = *(int*)(raw + 56);
                var logical = physical > 0 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;
                if (logical != 1) continue;
                if (evtype == XIRawButtonPress) presses++;
                else if (evtype == XIRawButtonRelease) releases++;
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
        return (presses, releases);
    }

    /// <summary>The connection's socket, for waking the interface thread when input arrives.</summary>
    public int ConnectionFd => XConnectionNumber(_display);

    public void Dispose() => XCloseDisplay(_display);
}
