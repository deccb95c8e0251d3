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
            // Multisampling smooths the edges of shapes; text is smoothed by its filtered glyphs. The display's
            // scale is applied here, to the window's size in pixels, rather than by raylib: one pixel is one unit.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(ReferenceWidth, ReferenceHeight, Title);
            if (!Raylib.IsWindowReady())
            {
                log.Error("The window could not be opened: the display offers no usable OpenGL.");
                return null;
            }
            // Esc closes message panels; it must not close the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            var (minW, minH) = WindowFit.Size(0, 0, 0);
            Raylib.SetWindowMinSize(minW, minH);
            FitToScreen(scale ?? Math.Max(1, Raylib.GetWindowScaleDPI().Y), WindowFit.WorkArea(display), log);
            return new DesktopWindow(log);
        }
        finally
        {
            if (display != IntPtr.Zero) Xlib.XCloseDisplay(display);
        }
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

    public void Poll() => Raylib.PollInputEvents();

    /// <summary>Shows the window again in front (a clicked notification); interface thread only.</summary>
    public void BringForward()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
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
        if (_x11 != null && _x11.MissedClick(frame.LeftPressed, frame.LeftReleased, frame.LeftDown) && Raylib.IsCursorOnScreen())
        {
            frame.LeftPressed = true;
            frame.LeftReleased = true;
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
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// The back buffer as 8-bit RGB rows, top to bottom, exactly <paramref name="width"/> × <paramref name="height"/>
    /// (cut or padded with black if the framebuffer differs). Call after drawing and before presenting.
    /// </summary>
    public unsafe byte[] ReadPixels(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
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
    private Action? _wakeAction;

    /// <summary>
    /// Calls <paramref name="wake"/> (from another thread) whenever input reaches Portico's own X connection;
    /// <see cref="RearmWake"/> after each poll lets it call again.
    /// </summary>
    public void WakeOnInput(Action wake)
    {
        _wakeAction = wake;
        _wake?.Dispose();
        _wake = _x11 == null ? null : InputWake.Start(_x11.ConnectionFd, wake);
    }

    public void RearmWake() => _wake?.Rearm();

    public void Dispose()
    {
        _wake?.Dispose();
        _wake = null;
        if (_closed) return;
        _closed = true;
        _x11?.Dispose();
        Raylib.CloseWindow();
    }
}
