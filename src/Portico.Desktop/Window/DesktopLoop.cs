using System.Diagnostics;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Services;
using Portico.Desktop.Shared;
using Portico.Platform.Frames;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Window;

/// <summary>
/// The interface thread's loop. Input is polled about 60 times a second without drawing; the frame loop
/// ticks; a frame is drawn only when the screen changed, the window changed or the caret blinks. Between
/// polls the thread sleeps, and wakes early when a finished request posts its continuation or a timer is due.
/// </summary>
public sealed class DesktopLoop
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan BlinkInterval = TimeSpan.FromMilliseconds(530);

    /// <summary>After this long without input the caret stops blinking and stays shown, so an idle field costs nothing.</summary>
    public static readonly TimeSpan CaretRest = TimeSpan.FromSeconds(10);

    private readonly DesktopWindow _window;
    private readonly Screen _screen;
    private readonly FrameLoop _frames;
    private readonly Renderer _renderer;
    private readonly InputRouter _input;
    private readonly UiState _state;
    private readonly WindowExit _exit;
    private readonly TreeDump? _dump;
    private readonly Action<IReadOnlyList<string>>? _dropped;

    public DesktopLoop(DesktopWindow window, Screen screen, FrameLoop frames, Renderer renderer, InputRouter input,
        UiState state, WindowExit exit, TreeDump? dump = null, Action<IReadOnlyList<string>>? dropped = null)
    {
        _dump = dump;
        _dropped = dropped;
        _window = window;
        _screen = screen;
        _frames = frames;
        _renderer = renderer;
        _input = input;
        _state = state;
        _exit = exit;
    }

    /// <summary>
    /// Whether closing the window leaves Portico running in the desktop's tray (a tray shows its icon); otherwise
    /// closing the window ends Portico.
    /// </summary>
    public Func<bool>? ClosesToTray { get; set; }

    /// <summary>Raised once the first frame has been shown.</summary>
    public event Action? FirstFrame;

    /// <summary>Raised after every frame shown, once the screen it shows is laid out.</summary>
    public event Action? FrameDrawn;

    /// <summary>Frames drawn so far (for the log and for checking that idle means idle).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Caret blinks drawn and shown alone, without a whole frame.</summary>
    public long AreasPresented { get; private set; }

    /// <summary>Runs until the window is closed (code 0) or the app asks to exit (its code).</summary>
    public int Run()
    {
        // Never disposed: the input watch, a request finishing on the pool or a signal may set it just as the loop
        // ends, and a set on a disposed handle would throw on their thread and end the process. It goes with the loop.
        var wake = new AutoResetEvent(false);
        void OnWork() => wake.Set();
        _frames.WorkPosted += OnWork;
        // A request to exit from another thread (the tray's "Salir", a signal) is seen at once, not at the next poll.
        _exit.Requested += OnWork;
        _window.WakeOnInput(input =>
        {
            if (input) Volatile.Write(ref _inputWoke, 1);
            wake.Set();
        });
        try
        {
            return Loop(wake);
        }
        finally
        {
            _window.StopWaking();
            _exit.Requested -= OnWork;
            _frames.WorkPosted -= OnWork;
        }
    }

    // Set by the input watch when the X server sent input since the last poll.
    private int _inputWoke;

    /// <summary>
    /// The longest an idle loop sleeps where the window's X connection wakes it: should anything reach the window
    /// unseen (an event its library read from the server but left queued), it waits no longer than this.
    /// </summary>
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(250);

    /// <summary>After input woke the loop, it polls again this soon a few times: a click is often whole only a poll later.</summary>
    private static readonly TimeSpan FollowUpPoll = TimeSpan.FromMilliseconds(2);

    private int Loop(AutoResetEvent wake)
    {
        var followUps = 0;
        var clock = Stopwatch.StartNew();
        (int, int, float) size = default;
        bool? focused = null;
        var pointerInside = false;
        var blinking = false;
        var nextBlink = TimeSpan.Zero;
        var lastInput = TimeSpan.Zero;
        var quietTurns = 0;
        var uploading = true;
        // The caret's area where the back buffer holds it without the caret (after a blink that hid it).
        (int, int, int, int)? areaWithoutCaret = null;

        while (true)
        {
            var nextPoll = clock.Elapsed + PollInterval;
            _window.Poll();
            if (_window.CloseRequested)
            {
                if (ClosesToTray?.Invoke() != true) return _exit.Code ?? 0;
                // Still there for what comes (a visitor, its answer from the desktop), and back through the tray.
                _window.HideToTray();
                _input.CancelPress();
            }

            var redraw = false;
            var now = (_window.Width, _window.Height, _window.DpiScale);
            if (now != size)
            {
                size = now;
                _renderer.Fit(now.Item1, now.Item2, now.Item3);
                redraw = true;
            }

            // The focus is first looked at once the window is shown, with its first frame.
            var hasFocus = _window.Focused;
            if (_window.Shown && focused != hasFocus)
            {
                // The first look is no change: the components started just before it and have asked for what
                // they show, so a window that opens focused gains nothing they must ask for again.
                if (focused != null) _frames.SetFocus(hasFocus);
                else _frames.NoteFocus(hasFocus);
                if (!hasFocus) _input.CancelPress();
                focused = hasFocus;
                redraw = true;
            }
            // Coming back over the window (it may have been covered) repaints it once.
            var inside = _window.PointerInside;
            if (inside && !pointerInside) redraw = true;
            pointerInside = inside;

            var input = _window.ReadInput();
            if (Interlocked.Exchange(ref _inputWoke, 0) == 1) followUps = 3;
            _window.RearmWake();
            if (input.HasAnything) lastInput = clock.Elapsed;
            _input.Process(input, _renderer.View);
            if (_dropped != null && _window.TakeDroppedFiles() is { Count: > 0 } files) _frames.Invoke(() => _dropped(files));
            _window.SetPointerShape(_input.Shape);
            if (_exit.IsRequested) return _exit.Code!.Value;

            _frames.Tick();
            if (_exit.IsRequested) return _exit.Code!.Value;

            var t = clock.Elapsed;
            var blinked = false;
            if (_input.FocusedField != null && t - lastInput >= CaretRest)
            {
                // Resting: shown solid, and no more wake-ups for it until the next input.
                if (!_state.CaretVisible) blinked = true;
                _state.CaretVisible = true;
                blinking = false;
            }
            else if (_input.FocusedField != null)
            {
                if (!blinking || _input.CaretTouched)
                {
                    blinking = true;
                    // Touched while hidden (a key that moved nothing), it shows again at once.
                    if (!_state.CaretVisible) blinked = true;
                    _state.CaretVisible = true;
                    nextBlink = t + BlinkInterval;
                }
                else if (t >= nextBlink)
                {
                    _state.CaretVisible = !_state.CaretVisible;
                    nextBlink = t + BlinkInterval;
                    blinked = true;
                }
            }
            else
            {
                blinking = false;
            }

            // A blink changes the caret alone: where the window can show part of a frame, the caret's area of the
            // last frame is put back and the caret drawn on it (or not), and only that area is shown.
            var drew = false;
            if (blinked && !_screen.Dirty && !redraw && !_window.Minimized && !_window.InTray && _window.Shown && _window.PresentsAreas
                && _renderer.CaretArea is { } caret && ShowBlink(caret, ref areaWithoutCaret))
            {
                drew = true;
                AreasPresented++;
            }
            else if ((_screen.Dirty || redraw || blinked) && !_window.Minimized && !_window.InTray)
            {
                drew = true;
                areaWithoutCaret = null;
                _window.PrepareFrame();
                _renderer.Draw();
                // The caret's area is kept as the frame leaves it, for the blinks that follow.
                _window.ResolveFrame(_renderer.CaretArea);
                _renderer.DrawCaret();
                // The first frame is drawn while the window is hidden and shown with it.
                _window.ShowDrawn();
                _window.Present();
                _dump?.Write();
                FrameDrawn?.Invoke();
                _screen.ClearDirty();
                if (FramesDrawn++ == 0)
                {
                    FirstFrame?.Invoke();
                    _window.AttachInput();
                }
            }

            // Nothing came and nothing changed twice running: the window library's queue is empty (the last poll
            // read it and nothing has talked to the server since), so the thread may sleep until the window,
            // posted work, a timer or the caret wants it.
            var quiet = !input.HasAnything && !drew && followUps == 0 && !_frames.HasQueuedWork;
            // An idle turn once the window is up puts a face rendered ahead on the graphics card, and the next turn
            // comes a poll later, until none is left.
            if (quiet && uploading && _window.Shown)
            {
                uploading = _renderer.UploadAhead();
                if (uploading) quiet = false;
            }
            quietTurns = quiet ? quietTurns + 1 : 0;
            t = clock.Elapsed;
            var wait = quietTurns >= 2 && _window.WakesOnEvents ? IdleWait : nextPoll - t;
            if (_frames.UntilNextTimer is { } timer && timer < wait) wait = timer;
            if (blinking && nextBlink - t < wait) wait = nextBlink - t;
            if (followUps > 0 && FollowUpPoll < wait)
            {
                followUps--;
                wait = FollowUpPoll;
            }
            if (wait > TimeSpan.Zero) wake.WaitOne(wait);
        }
    }

    // Shows a blink in the caret's area alone; false where the area of the last frame was not kept (a frame is drawn).
    private bool ShowBlink((int, int, int, int) caret, ref (int, int, int, int)? areaWithoutCaret)
    {
        // Each of the two looks is drawn once after a frame and kept; later blinks put them back as they are.
        if (_window.PutArea(caret, _state.CaretVisible)) return true;
        // The area as the last blink left it needs only the caret drawn on it; any other is put back first.
        if (!(_state.CaretVisible && areaWithoutCaret == caret) && !_window.ResolveArea(caret)) return false;
        _renderer.DrawCaret();
        _window.PresentArea(caret);
        _window.KeepArea(caret, _state.CaretVisible);
        areaWithoutCaret = _state.CaretVisible ? null : caret;
        return true;
    }
}
