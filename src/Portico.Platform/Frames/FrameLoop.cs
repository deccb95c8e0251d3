using System.Collections.Concurrent;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Frames;

/// <summary>
/// The interface thread's loop. One <see cref="Tick"/> runs, in order: pending component starts,
/// continuations posted by finished awaits (only those queued when the tick began), due timers,
/// end-of-frame waiters and pending destroys.
/// </summary>
public sealed class FrameLoop
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();
    private readonly List<(TimeSpan Due, TaskCompletionSource Source)> _timers = new();
    private List<TaskCompletionSource> _endOfFrame = new();
    private readonly FrameSynchronizationContext _context;
    private Screen? _screen;
    private int _running;
    private int _offThread;

    public FrameLoop(IClock clock, IDebugLog log)
    {
        Clock = clock;
        Log = log;
        _context = new FrameSynchronizationContext(this);
    }

    public IClock Clock { get; }
    public IDebugLog Log { get; }
    public SynchronizationContext Context => _context;
    public long FrameCount { get; private set; }

    /// <summary>Raised (from any thread) when work is posted, so a sleeping loop can wake.</summary>
    public event Action? WorkPosted;

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Tasks started with <see cref="Run"/> that have not finished.</summary>
    public int RunningTasks => Volatile.Read(ref _running);

    /// <summary>Whether anything waits to run on the loop, work started <see cref="OffThread{T}"/> included.</summary>
    public bool HasQueuedWork => !_posted.IsEmpty || _endOfFrame.Count > 0 || (_screen?.HasPendingStarts ?? false)
        || Volatile.Read(ref _offThread) > 0;

    /// <summary>Time until the next timer is due, or null when none is waiting.</summary>
    public TimeSpan? UntilNextTimer
    {
        get
        {
            if (_timers.Count == 0) return null;
            var next = _timers.Min(t => t.Due) - Clock.Monotonic;
            return next < TimeSpan.Zero ? TimeSpan.Zero : next;
        }
    }

    internal void Attach(Screen screen) => _screen = screen;

    public void Tick()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            FrameCount++;
            Guard(() => _screen?.RunPendingStarts());

            var count = _posted.Count;
            for (var i = 0; i < count && _posted.TryDequeue(out var item); i++)
                Guard(() => item.Callback(item.State));

            var now = Clock.Monotonic;
            var due = _timers.Where(t => t.Due <= now).ToList();
            foreach (var t in due)
            {
                _timers.Remove(t);
                t.Source.TrySetResult();
            }

            var waiters = _endOfFrame;
            _endOfFrame = new List<TaskCompletionSource>();
            foreach (var w in waiters) w.TrySetResult();

            Guard(() => _screen?.RunPendingDestroys());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs an action on the interface thread's context, as a control's handler would run.</summary>
    public void Invoke(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>A wait of the loop's clock; the continuation runs inside a later tick.</summary>
    public Task Delay(TimeSpan delay)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _timers.Add((Clock.Monotonic + delay, source));
        return source.Task;
    }

    /// <summary>Completes at the end of the current frame.</summary>
    public Task EndOfFrame()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _endOfFrame.Add(source);
        return source.Task;
    }

    /// <summary>
    /// Runs work on a pool thread, away from the frames; awaited from the loop, the result comes back inside a tick.
    /// It counts as queued work until then.
    /// </summary>
    public Task<T> OffThread<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        OffThread(work, (result, fault) =>
        {
            if (fault != null) done.SetException(fault);
            else done.SetResult(result);
        });
        return done.Task;
    }

    /// <summary>
    /// Runs work on a pool thread; then gets its result, or what it threw, inside a later tick. For callers that
    /// would otherwise need an async method generic over the result: its state machine is not in the compiled
    /// image, and compiling it would cost the first list its first frame.
    /// </summary>
    public void OffThread<T>(Func<T> work, Action<T, Exception?> then)
    {
        Interlocked.Increment(ref _offThread);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Exception? fault = null;
            var result = default(T)!;
            try { result = work(); }
            catch (Exception e) { fault = e; }
            Post(_ =>
            {
                Interlocked.Decrement(ref _offThread);
                then(result, fault);
            }, null);
        });
    }

    /// <summary>Starts a request task; a fault inside it goes to the debug log and never reaches the loop.</summary>
    public void Run(Func<Task> task, string name = "task")
    {
        Interlocked.Increment(ref _running);
        Invoke(() => _ = Observe(task, name));
    }

    private async Task Observe(Func<Task> task, string name)
    {
        try { await task(); }
        catch (Exception e) { Log.Error($"{name}: {e.GetType().Name}: {e.Message}"); }
        finally { Interlocked.Decrement(ref _running); }
    }

    /// <summary>Whether the window has the input focus, as last told; a loop without a window counts as focused.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Records the focus without raising an event: a window that starts without the focus has lost nothing.</summary>
    public void NoteFocus(bool focused) => Focused = focused;

    public void SetFocus(bool focused)
    {
        Focused = focused;
        Invoke(() => Guard(() => FocusChanged?.Invoke(focused)));
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        _posted.Enqueue((callback, state));
        WorkPosted?.Invoke();
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"frame: {e.GetType().Name}: {e.Message}"); }
    }

    private sealed class FrameSynchronizationContext(FrameLoop loop) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => loop.Post(d, state);
        public override void Send(SendOrPostCallback d, object? state) => loop.Post(d, state);
        public override SynchronizationContext CreateCopy() => this;
    }
}
