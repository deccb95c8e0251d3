using System.Text;
using Portico.Desktop.Appearance;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Raylib_cs;

namespace Portico.Desktop.Window;

/// <summary>The one portrait window: opening it, reading its input, showing a drawn frame, reading its pixels.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Portico";
    public const int ReferenceWidth = 420;
    public const int ReferenceHeight = 860;

    private readonly IDebugLog _log;
    private X11Input? _x11;
    private bool _inputAttached;
    private PointerShape _shape = PointerShape.Default;
    private bool _closed;

    private DesktopWindow(IDebugLog log)
    {
        _log = log;
    }

    /// <summary>
    /// Opens Portico's own input connection to the X server (ordered keys, clicks raylib would miss). The
    /// window works without it; the loop opens it on the interface thread once its first frame is up, so it
    /// costs the start nothing and its events are read on the thread that opened it.
    /// </summary>
    public void AttachInput()
    {
        if (_inputAttached || _closed) return;
        _inputAttached = true;
        _x11 = X11Input.TryOpen(_log);
        if (_wakeAction != null) WakeOnInput(_wakeAction);
    }

    /// <summary>
    /// Opens the window, hidden until <see cref="Show"/>, or returns null (with the reason logged) when there is no
    /// display to open it on.
    /// </summary>
    /// <param name="scale">How large to draw the interface; null takes the display's own scale.</param>
    public static DesktopWindow? Open(IDebugLog log, float? scale = null)
    {
        if (!X11Input.TryReachDisplay(out var display, out var problem))
        {
            log.Error($"The window could not be opened: {problem}");
            return null;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // One sample a pixel: edges are smoothed by Portico's drawing program from what each pixel covers, text
            // by its filtered glyphs; frames are drawn straight into the window. The display's scale is applied here,
            // to the window's size in pixels, rather than by raylib: one pixel is one unit.
            var sockets = XSockets.Open();
            if (!InitWindow(log)) return null;
            var workArea = WindowFit.WorkArea(display);
            FitToScreen(scale ?? Math.Max(1, Raylib.GetWindowScaleDPI().Y), workArea, log);
            // The program is built here, while the screen is still being built on another thread.
            if (!SmoothShapes.Ready) log.Warn("Window: the driver refused Portico's drawing program; shapes are drawn with hard edges");
            // The window library's own connection to the X server: what opening the window added.
            var connection = display == IntPtr.Zero ? [] : XSockets.LeadingWhere(XSockets.Open().Except(sockets), Xlib.XConnectionNumber(display));
            log.Write(LogLevel.Debug, connection.Length > 0
                ? "Window: its X connection is watched, so an idle window sleeps until something comes"
                : "Window: its X connection was not found; an idle window polls");
            return new DesktopWindow(log) { _connection = connection };
        }
        finally
        {
            if (display != IntPtr.Zero) Xlib.XCloseDisplay(display);
        }
    }

    private static bool InitWindow(IDebugLog log)
    {
        // Always running: raylib otherwise blocks in its poll while the window is minimised, until the window system
        // sends something, and nothing else would run meanwhile (a pushed visitor, an answer from a notification, the
        // tray asking for the window back). The loop sleeps by itself when there is nothing to do.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(ReferenceWidth, ReferenceHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened: the display offers no usable OpenGL.");
            return false;
        }
        // Esc closes message panels; it must not close the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        var (minW, minH) = WindowFit.Size(0, 0, 0);
        Raylib.SetWindowMinSize(minW, minH);
        return true;
    }

    // The caret's area of the last frame as it was before the caret went over it.
    private readonly KeptArea _area = new();
    private bool _finished;

    /// <summary>Gets ready for a frame: before every drawing of the screen.</summary>
    public void PrepareFrame()
    {
        _finished = false;
        _kept = null;
    }

    /// <summary>
    /// Finishes the frame's drawing in the back buffer and keeps an area of it (whole window units: the caret's, before
    /// the caret is drawn over it) for <see cref="ResolveArea"/>. What is drawn now goes on top of the frame.
    /// Presenting finishes a frame that was not.
    /// </summary>
    public void ResolveFrame((int X, int Y, int Width, int Height)? keep = null)
    {
        Rlgl.DrawRenderBatchActive();
        if (_finished) return;
        _finished = true;
        _area.Keep(PresentsAreas && keep is { } area ? Pixels(area) : null, PixelHeight);
    }

    // The window opens at the chosen scale inside the work area (made smaller on a short screen) and centred on it.
    private static void FitToScreen(float scale, (int X, int Y, int Width, int Height)? workArea, IDebugLog log)
    {
        var area = workArea ?? MonitorArea();
        var (w, h) = WindowFit.Size(scale, area.Width, area.Height);
        Raylib.SetWindowSize(w, h);
        ApplySize(w, h);
        if (area.Width > 0 && area.Height > 0)
            Raylib.SetWindowPosition(area.X + Math.Max(0, (area.Width - w) / 2),
                area.Y + Math.Max(WindowFit.Decorations / 2, (area.Height - h) / 2));
        log.Write(LogLevel.Debug, $"Window {w}x{h} at scale {scale:0.##} in a work area of {area.Width}x{area.Height}");
    }

    /// <summary>
    /// Gives the window the icon theme's pictures of the named icon, as a desktop app's window has; where the icon is
    /// not installed (a run from the build), the window manager's own stands in. Interface thread only.
    /// </summary>
    public unsafe void UseIcon(string name)
    {
        var images = new List<Image>();
        try
        {
            foreach (var size in new[] { 16, 24, 32, 48, 64, 128 })
            {
                if (ThemeIcon.Png(name, size) is not { } path) continue;
                var image = Raylib.LoadImage(path);
                if (image.Data == null) continue;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                _log.Write(LogLevel.Debug, $"Window: the icon {name} is not installed in the icon theme");
                return;
            }
            var all = images.ToArray();
            fixed (Image* first = all) Raylib.SetWindowIcons(first, all.Length);
            _log.Write(LogLevel.Debug, $"Window: icon {name} in {all.Length} sizes");
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Whether the window has been shown (it opens hidden).</summary>
    public bool Shown { get; private set; }

    /// <summary>Maps the window, sized and placed, on the screen.</summary>
    public void Show()
    {
        if (Shown) return;
        Shown = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// Shows the window with the frame just drawn ready to present: the drawing is finished while the window is still
    /// hidden, so what appears on screen is that frame, not an empty window waiting for it.
    /// </summary>
    public void ShowDrawn()
    {
        if (Shown) return;
        ResolveFrame();
        Rlgl.DrawRenderBatchActive();
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Show();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    // raylib takes a new size at once, its framebuffer only with the window system's answer (read by a later poll),
    // and Mesa's software renderer its back buffer only at a swap. A first frame drawn before both would land in the
    // old buffer: a corner of the picture in a larger window. So the hidden window waits for the answer and presents
    // one blank frame; at the size it opened with there is nothing to wait for.
    private static void ApplySize(int width, int height)
    {
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && waited.ElapsedMilliseconds < 100)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.ToRaylib(Palette.Letterbox));
        Raylib.EndDrawing();
    }

    // Where the window manager publishes no work area, the whole monitor counts.
    private static (int X, int Y, int Width, int Height) MonitorArea()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return (0, 0, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public int PixelWidth => Raylib.GetRenderWidth();
    public int PixelHeight => Raylib.GetRenderHeight();
    /// <summary>Pixels per window unit: 1 here, since the display's scale goes into the window's size instead.</summary>
    public float DpiScale => Math.Max(1, (float)PixelWidth / Math.Max(1, Width));
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();
    public bool PointerInside => Raylib.IsCursorOnScreen();

    /// <summary>Where the window is on the screen, its size and whether it has the keyboard; interface thread only.</summary>
    public Accessibility.WindowPlace Place
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new Accessibility.WindowPlace((int)at.X, (int)at.Y, Width, Height, Focused);
        }
    }

    private bool _wasMinimised;

    public void Poll()
    {
        Raylib.PollInputEvents();
        var minimised = Raylib.IsWindowMinimized();
        if (minimised == _wasMinimised) return;
        _wasMinimised = minimised;
        _log.Write(LogLevel.Debug, minimised ? "Window: minimised" : "Window: back from minimised");
    }

    /// <summary>
    /// Shows the window again in front, from minimised too (a clicked notification, the tray, a second start);
    /// interface thread only.
    /// </summary>
    public void BringForward()
    {
        if (InTray)
        {
            InTray = false;
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _log.Write(LogLevel.Debug, "Window: back from the tray");
        }
        // A window off the screen is mapped again whatever its library believes: one that missed its window manager's
        // word on being minimised would otherwise stay away.
        else if (Raylib.IsWindowMinimized() || _x11?.Viewable == false) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Whether the window was closed to the tray (hidden, Portico running on).</summary>
    public bool InTray { get; private set; }

    /// <summary>Takes the window off the screen, Portico running on behind the tray's icon; interface thread only.</summary>
    public void HideToTray()
    {
        if (InTray || !Shown) return;
        InTray = true;
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        _log.Log("Window: closed to the tray; Portico goes on there (\"Salir\" in its menu ends it)");
    }

    /// <summary>What happened since the last poll.</summary>
    public InputFrame ReadInput()
    {
        var frame = new InputFrame();
        var position = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        frame.PointerX = position.X;
        frame.PointerY = position.Y;
        frame.PointerMoved = delta.X != 0 || delta.Y != 0;
        frame.LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _x11?.Read();
        if (_x11?.MissedClicks(frame.LeftPressed, frame.LeftReleased, frame.LeftDown) is > 0 and var missed && Raylib.IsCursorOnScreen())
        {
            // The first missed click fills an empty poll; the others follow whatever raylib saw.
            if (!frame.LeftReleased)
            {
                frame.LeftPressed = true;
                frame.LeftReleased = true;
                missed--;
            }
            frame.ExtraClicks = missed;
        }
        frame.Wheel = Raylib.GetMouseWheelMove();

        frame.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (_x11 is { ReadsKeys: true })
        {
            // Keys in the order they came, placed around this poll's click (raylib's queues are left unread).
            _x11.TakeKeys(frame);
            return frame;
        }

        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Every codepoint the keyboard gives is kept; only values that are not characters at all are dropped.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        frame.Typed = typed.ToString();

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // Presses come from raylib's queue, so a key pressed and released between two polls still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ToEditKey(key, ctrl, frame.Shift) is { } edit) frame.Keys.Add(edit);
        }
        foreach (var key in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key) && ToEditKey(key, ctrl, frame.Shift) is { } edit) frame.Keys.Add(edit);
        }
        return frame;
    }

    private static readonly KeyboardKey[] RepeatingKeys =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Tab,
         KeyboardKey.PageUp, KeyboardKey.PageDown,
         KeyboardKey.V];

    private static EditKey? ToEditKey(KeyboardKey key, bool ctrl, bool shift) => key switch
    {
        KeyboardKey.Backspace when ctrl => EditKey.DeleteWord,
        KeyboardKey.Backspace => EditKey.Backspace,
        KeyboardKey.Delete => EditKey.Delete,
        KeyboardKey.Left => EditKey.Left,
        KeyboardKey.Right => EditKey.Right,
        KeyboardKey.Up => EditKey.Up,
        KeyboardKey.Down => EditKey.Down,
        KeyboardKey.Home when ctrl => EditKey.First,
        KeyboardKey.End when ctrl => EditKey.Last,
        KeyboardKey.Home => EditKey.Home,
        KeyboardKey.End => EditKey.End,
        KeyboardKey.PageUp => EditKey.PageUp,
        KeyboardKey.PageDown => EditKey.PageDown,
        KeyboardKey.Tab => EditKey.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => EditKey.Enter,
        KeyboardKey.Escape => EditKey.Escape,
        KeyboardKey.V when ctrl => EditKey.Paste,
        KeyboardKey.A when ctrl => EditKey.SelectAll,
        KeyboardKey.Insert when shift => EditKey.Paste,
        KeyboardKey.C when ctrl => EditKey.Copy,
        KeyboardKey.Insert when ctrl => EditKey.Copy,
        _ => null,
    };

    public void SetPointerShape(PointerShape shape)
    {
        if (shape == _shape) return;
        _shape = shape;
        Raylib.SetMouseCursor(shape switch
        {
            PointerShape.Hand => MouseCursor.PointingHand,
            PointerShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>Paths of the files dropped on the window since the last call.</summary>
    public IReadOnlyList<string> TakeDroppedFiles() => Raylib.IsFileDropped() ? Raylib.GetDroppedFiles() : [];

    private static string? _portalHandle;

    /// <summary>The window as the desktop portal names a parent window ("x11:" and its id in hex), or "" when unknown.</summary>
    public static string PortalHandle()
    {
        if (_portalHandle != null) return _portalHandle;
        // raylib's own handle is its library's window, not the X window; ours is found by its process id.
        var display = Xlib.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return "";
        try
        {
            var window = X11Input.FindOwnWindow(display);
            return _portalHandle = window == 0 ? "" : "x11:" + window.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Xlib.XCloseDisplay(display);
        }
    }

    public static string? ReadClipboard() => Raylib.GetClipboardText_();

    public static void WriteClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>Shows what was drawn since BeginDrawing. Input is polled apart, so this does not read input.</summary>
    public void Present()
    {
        ResolveFrame();
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        _kept = null;
        _finished = false;
    }

    /// <summary>
    /// Whether an area of the last frame can be shown again alone (<see cref="ResolveArea"/>, then
    /// <see cref="PresentArea"/>): the area is kept as the frame left it and the driver can show part of a window.
    /// </summary>
    public bool PresentsAreas => SmoothShapes.Ready && AreaPresent.Available;

    /// <summary>
    /// Puts one area (whole window units) of the last drawn frame back into the window's back buffer as the frame left
    /// it: what is drawn now goes on top of it, and <see cref="PresentArea"/> shows it. False when that area was not
    /// kept with the frame (a whole frame is drawn instead).
    /// </summary>
    public bool ResolveArea((int X, int Y, int Width, int Height) area)
    {
        Rlgl.DrawRenderBatchActive();
        return _area.PutBack(Pixels(area), 1 / DpiScale);
    }

    /// <summary>
    /// Shows one area (whole window units) of the back buffer; the rest of the window stays as it was, and so does the
    /// back buffer, still bound: the next blink may draw on the area as it is.
    /// </summary>
    public void PresentArea((int X, int Y, int Width, int Height) area)
    {
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = Pixels(area);
        AreaPresent.Copy(x, y, w, h, PixelHeight);
    }

    // An area as shown with something and without it (the caret), read back from what was presented: a blink puts
    // one of them straight on the window, and the graphics driver draws nothing.
    private ((int X, int Y, int Width, int Height) Area, uint[]? With, uint[]? Without)? _kept;

    /// <summary>
    /// Keeps the area as <see cref="PresentArea"/> just showed it, with its caret or without, so that the next blinks
    /// need no drawing (<see cref="PutArea"/>); where Portico's own X connection can draw on the window.
    /// </summary>
    public unsafe void KeepArea((int X, int Y, int Width, int Height) area, bool withCaret)
    {
        if (_x11 is not { Puts: true }) return;
        var kept = _kept is { } k && k.Area == area ? k : (area, null, null);
        var (x, y, w, h) = Pixels(area);
        if (w <= 0 || h <= 0) return;
        var rgba = new byte[w * h * 4];
        fixed (byte* data = rgba) glReadPixels(x, PixelHeight - y - h, w, h, 0x1908 /* RGBA */, 0x1401 /* UNSIGNED_BYTE */, data);
        // Rows come bottom up, as red, green, blue, alpha; the window wants them top down, as 0x00RRGGBB.
        var pixels = new uint[w * h];
        for (var row = 0; row < h; row++)
            for (var column = 0; column < w; column++)
            {
                var o = ((h - 1 - row) * w + column) * 4;
                pixels[row * w + column] = (uint)(rgba[o] << 16 | rgba[o + 1] << 8 | rgba[o + 2]);
            }
        _kept = withCaret ? (area, pixels, kept.Without) : (area, kept.With, pixels);
    }

    /// <summary>
    /// Shows the area as it was kept, with the caret or without, straight on the window; false when it was not kept
    /// (a frame has been drawn since, or Portico has no X connection of its own).
    /// </summary>
    public bool PutArea((int X, int Y, int Width, int Height) area, bool withCaret)
    {
        if (_x11 is not { Puts: true } || _kept is not { } kept || kept.Area != area) return false;
        if ((withCaret ? kept.With : kept.Without) is not { } pixels) return false;
        var (x, y, w, h) = Pixels(area);
        // What the graphics driver was asked to show is on the window before these pixels go over it.
        glXWaitGL();
        _x11.Put(x, y, w, h, pixels);
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glXWaitGL();

    private (int X, int Y, int Width, int Height) Pixels((int X, int Y, int Width, int Height) area)
    {
        var scale = DpiScale;
        return ((int)MathF.Floor(area.X * scale), (int)MathF.Floor(area.Y * scale), (int)MathF.Ceiling(area.Width * scale),
            (int)MathF.Ceiling(area.Height * scale));
    }

    /// <summary>
    /// The back buffer as 8-bit RGB rows, top to bottom, exactly <paramref name="width"/> × <paramref name="height"/>
    /// (cut or padded with black if the framebuffer differs). Call after drawing and before presenting.
    /// </summary>
    public unsafe byte[] ReadPixels(int width, int height)
    {
        ResolveFrame();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[width * height * 3];
            var source = (byte*)image.Data;
            if (source == null) return rgb;
            var rows = Math.Min(height, image.Height);
            var rowBytes = Math.Min(width, image.Width) * 3;
            for (var y = 0; y < rows; y++)
                new ReadOnlySpan<byte>(source + (long)y * image.Width * 3, rowBytes).CopyTo(rgb.AsSpan(y * width * 3));
            return rgb;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private InputWake? _wake;
    private Action<bool>? _wakeAction;
    private int[] _connection = [];

    /// <summary>
    /// Whether everything the X server sends the window wakes <see cref="WakeOnInput"/>'s action, so a loop with
    /// nothing to do may sleep until it does.
    /// </summary>
    public bool WakesOnEvents => _connection.Length > 0 && _wake is { Watching: true };

    /// <summary>
    /// Calls <paramref name="wake"/> (from another thread) whenever the X server sends the window something: on the
    /// window library's connection, or on Portico's own input connection (then with true: input came);
    /// <see cref="RearmWake"/> after each poll lets it call again.
    /// </summary>
    public void WakeOnInput(Action<bool> wake)
    {
        _wakeAction = wake;
        _wake?.Dispose();
        _wake = _x11 == null
            ? InputWake.Start(_connection, -1, wake)
            : InputWake.Start([.. _connection, _x11.ConnectionFd], _x11.ConnectionFd, wake);
    }

    public void RearmWake() => _wake?.Rearm();

    /// <summary>Stops waking anyone on input: the loop that listened has ended.</summary>
    public void StopWaking()
    {
        _wakeAction = null;
        _wake?.Dispose();
        _wake = null;
    }

    public void Dispose()
    {
        _wake?.Dispose();
        _wake = null;
        if (_closed) return;
        _closed = true;
        _x11?.Dispose();
        _area.Dispose();
        SmoothShapes.ContextClosing();
        Raylib.CloseWindow();
    }
}
