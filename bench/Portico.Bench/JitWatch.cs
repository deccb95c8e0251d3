/*
 * Collects the names of methods as the runtime's JIT starts compiling them. Start makes the one
 * listener, runtime events then fill its queue from whichever thread raises them, and Take empties
 * it. Without BENCH_VERBOSE no listener exists and Take returns an empty list.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Portico.Bench;

/// <summary>With BENCH_VERBOSE: the methods the runtime compiles, so a slow step can say which it waited for.</summary>
internal sealed class JitWatch : EventListener
{
    private static JitWatch? _watch;
    /// <summary>
    /// Initialised before the base constructor runs, which can already call OnEventSourceCreated
    /// and let events in.
    /// </summary>
    private readonly ConcurrentQueue<string> _compiled = new();

    public static void Start()
    {
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null) _watch ??= new JitWatch();
    }

    /// <summary>What was compiled since the last call.</summary>
    public static List<string> Take()
    {
        var list = new List<string>();
        if (_watch == null) return list;
        while (_watch._compiled.TryDequeue(out var m)) list.Add(m);
        return list;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
        var ns = e.PayloadNames!.IndexOf("MethodNamespace");
        var name = e.PayloadNames.IndexOf("MethodName");
        _compiled.Enqueue($"{e.Payload[ns]}.{e.Payload[name]}");
    }
}
