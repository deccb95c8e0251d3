namespace Portico.Platform.Frames;

/// <summary>Local wall-clock time and a monotonic time for timers; injectable so tests step time.</summary>
public interface IClock
{
    DateTime Now { get; }
    TimeSpan Monotonic { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public TimeSpan Monotonic => _watch.Elapsed;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) { Now = start; }
    public DateTime Now { get; private set; }
    public TimeSpan Monotonic { get; private set; }
    public void Advance(TimeSpan by) { Now += by; Monotonic += by; }
    public void SetNow(DateTime now) { Now = now; }
}
