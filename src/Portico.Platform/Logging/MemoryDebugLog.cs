namespace Portico.Platform.Logging;

/// <summary>A debug log that keeps its entries in memory, for tests and headless runs.</summary>
public sealed class MemoryDebugLog : IDebugLog
{
    private readonly object _gate = new();
    private readonly List<string> _lines = [];

    /// <summary>Every entry so far as "LEVEL message", oldest first (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
            _lines.Add($"{FileDebugLog.LevelName(level)} {message}");
    }

    public void Clear()
    {
        lock (_gate)
            _lines.Clear();
    }
}
