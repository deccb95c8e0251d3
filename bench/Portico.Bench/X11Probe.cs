using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Portico.Bench;

/// <summary>
/// What another program's window shows, read from the X server as a person would see it: whether it is
/// mapped, and a few columns of its pixels. The benches time starts by this, not by anything the program says.
/// </summary>
internal sealed unsafe class X11Probe : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const int IsViewable = 2;

    private readonly IntPtr _display;
    private readonly ulong _pidAtom;

    public X11Probe()
    {
        XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreErrors);
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("No X display: run under xvfb-run.");
        _pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
    }

    // Xlib's default handler would end the bench when a window it looks at goes away.
    [UnmanagedCallersOnly]
    private static int IgnoreErrors(IntPtr display, IntPtr error) => 0;

    /// <summary>Asks a window to close, exactly as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void RequestClose(ulong window)
    {
        var ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
        *(int*)ev = 33; // ClientMessage
        *(int*)(ev + 16) = 1;
        *(IntPtr*)(ev + 24) = _display;
        *(ulong*)(ev + 32) = window;
        *(ulong*)(ev + 40) = XInternAtom(_display, "WM_PROTOCOLS", false);
        *(int*)(ev + 48) = 32;
        *(ulong*)(ev + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        XSendEvent(_display, window, false, 0, (IntPtr)ev);
        XFlush(_display);
    }

    /// <summary>
    /// The top-level window of a process or of one it started (by the _NET_WM_PID every GLFW window carries), or 0.
    /// </summary>
    public ulong FindWindow(int pid)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            var list = (ulong*)children;
            for (var i = 0; i < count; i++)
                if (Pid(list[i]) is var owner and > 0 && Descends(owner, pid)) return list[i];
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static bool Descends(long process, int ancestor)
    {
        for (var p = process; p > 1; p = Parent(p))
            if (p == ancestor) return true;
        return false;
    }

    private static long Parent(long pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private long Pid(ulong window)
    {
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, false, 6 /* CARDINAL */, out _, out var format, out var items,
                out _, out var data) != 0 || data == IntPtr.Zero)
            return -1;
        try { return format == 32 && items == 1 ? *(long*)data : -1; }
        finally { XFree(data); }
    }

    /// <summary>Whether the window is mapped and on screen, with its size.</summary>
    public bool Viewable(ulong window, out int width, out int height)
    {
        var attributes = stackalloc byte[256];
        width = height = 0;
        if (XGetWindowAttributes(_display, window, (IntPtr)attributes) == 0) return false;
        width = *(int*)(attributes + 8);
        height = *(int*)(attributes + 12);
        return *(int*)(attributes + 92) == IsViewable;
    }

    /// <summary>
    /// Three columns of the window's pixels (at a quarter, half and three quarters of its width): whether any
    /// pixel is lit (not the black of a window nothing has been drawn in yet) and how many colours they hold.
    /// </summary>
    public (bool Lit, int Colours) Columns(ulong window, int width, int height)
    {
        var colours = new HashSet<uint>();
        var lit = false;
        foreach (var x in new[] { width / 4, width / 2, width * 3 / 4 })
        {
            var image = XGetImage(_display, window, x, 0, 1, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return (false, 0);
            try
            {
                var data = Marshal.ReadIntPtr(image, 16);
                var bytesPerLine = Marshal.ReadInt32(image, 44);
                for (var y = 0; y < height; y++)
                {
                    var p = *(uint*)(data + y * bytesPerLine) & 0xFFFFFF;
                    if (p != 0) lit = true;
                    if (colours.Count < 64) colours.Add(p);
                }
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        return (lit, colours.Count);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(LibX11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);
    [DllImport(LibX11)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, IntPtr ev);

    [DllImport(LibX11)]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport(LibX11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out int count);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items,
        out ulong bytesAfter, out IntPtr data);
}

/// <summary>One started program as a person meets it: its process, its window, its CPU time.</summary>
internal sealed class Launched : IDisposable
{
    private readonly Process _process;

    private Launched(Process process) { _process = process; }

    public int Pid => _process.Id;
    public ulong Window { get; private set; }
    public bool HasExited => _process.HasExited;

    /// <summary>Milliseconds from the start until the window was mapped, showed anything, and showed its content.</summary>
    public double Mapped { get; private set; } = double.NaN;
    public double Lit { get; private set; } = double.NaN;
    public double Content { get; private set; } = double.NaN;

    /// <summary>How long the mapped window showed something other than its content (nothing drawn, or a blank frame).</summary>
    public double Blank => Content - Mapped;

    /// <summary>
    /// Starts a program in a home of its own (XDG folders under <paramref name="home"/>) and waits until its window
    /// shows content: at least <paramref name="colours"/> colours in the probe's columns (1: anything lit).
    /// </summary>
    public static Launched Start(X11Probe probe, string program, IEnumerable<string> arguments, string home, int colours,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (name, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state") })
            info.Environment[name] = Path.Combine(home, sub);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("PORTICO_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        var clock = Stopwatch.StartNew();
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var launched = new Launched(process);
        try
        {
            launched.WaitForContent(probe, clock, colours);
        }
        catch
        {
            launched.Dispose();
            throw;
        }
        return launched;
    }

    private void WaitForContent(X11Probe probe, Stopwatch clock, int colours)
    {
        int width = 0, height = 0;
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException($"{_process.StartInfo.FileName} ended with {_process.ExitCode} before its first frame");
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(_process.StartInfo.FileName);
            var t = clock.Elapsed.TotalMilliseconds;
            if (Window == 0) Window = probe.FindWindow(_process.Id);
            else if (double.IsNaN(Mapped))
            {
                if (probe.Viewable(Window, out width, out height)) Mapped = t;
            }
            if (!double.IsNaN(Mapped))
            {
                var (lit, seen) = probe.Columns(Window, width, height);
                if (lit && double.IsNaN(Lit)) Lit = t;
                if (lit && seen >= colours)
                {
                    Content = t;
                    if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
                        Console.WriteLine($"  {Path.GetFileName(_process.StartInfo.FileName)}: mapped {Mapped:F0} ms, lit {Lit:F0} ms, content {Content:F0} ms");
                    return;
                }
            }
            // Looking costs the X server a little; every ~0.3 ms is finer than a frame and leaves it room.
            Thread.Sleep(TimeSpan.FromMicroseconds(300));
        }
    }

    /// <summary>utime + stime of the whole process, every thread, in milliseconds.</summary>
    public double CpuMs()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
    }

    public long Rss() => UiBenches.Rss(_process.Id);

    /// <summary>Asks the window to close as its close button would, and waits for the process to end.</summary>
    public void Close(X11Probe probe)
    {
        if (_process.HasExited) return;
        probe.RequestClose(Window);
        if (!_process.WaitForExit(15_000)) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>xdotool, for the clicks and keys of a bench that drives a whole program.</summary>
internal static class Xdotool
{
    public static void Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)}: {output}");
    }
}
