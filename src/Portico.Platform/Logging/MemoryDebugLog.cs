namespace Portico.Platform.Logging;

/// <summary>A debug log that keeps its entries in memory, for tests and headless runs.</summary>
public sealed class MemoryDebugLog : IDebugLog
{
    private readonly object gate = new();
    private readonly List<string> lines = [];

    /// <summary>Every entry so far as "LEVEL message", oldest first (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
            lines.Add($"{FileDebugLog.LevelName(level)} {message}");
    }

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }
}
