using System.Diagnostics;
using static Portico.Bench.Stats;

namespace Portico.Bench;

/// <summary>Whole processes: the published Portico against the published empty window, started in turn.</summary>
internal static class ProcessBenches
{
    private const int Runs = 15;

    // start PORTICO EMPTYWINDOW: from starting the process to its first frame on screen, and what it then holds in memory.
    public static Task Start(string[] args)
    {
        if (args.Length < 3) throw new ArgumentException("usage: start PATH_TO_PORTICO PATH_TO_EMPTY_WINDOW");
        var (portico, empty) = (Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
        var ours = new List<double>();
        var floors = new List<double>();
        var ourRss = new List<double>();
        var floorRss = new List<double>();
        var home = Path.Combine(Path.GetTempPath(), "portico-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            for (var run = -1; run < Runs; run++)
            {
                var marker = Path.Combine(home, "first-frame");
                var (time, rss) = FirstFrame(portico, ["--debug-tree", marker], marker, home);
                var (floorTime, floorMem) = FirstFrame(empty, [marker], marker, home);
                if (run < 0) continue;
                ours.Add(time);
                ourRss.Add(rss);
                floors.Add(floorTime);
                floorRss.Add(floorMem);
            }
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
        Row("start to first frame (built-in demo service)", Ms(Median(ours)), "empty Raylib-cs window " + Ms(Median(floors)),
            $"{Median(ours) / Median(floors):F2}x", "≤ 1.3x");
        Row("resident memory 1 s after the first frame", $"{Median(ourRss) / 1e6:F0} MB", $"empty window {Median(floorRss) / 1e6:F0} MB",
            $"{Median(ourRss) / Median(floorRss):F1}x", "–");
        return Task.CompletedTask;
    }

    private static (double Ms, double Rss) FirstFrame(string program, string[] arguments, string marker, string home)
    {
        if (File.Exists(marker)) File.Delete(marker);
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // A home of its own: the demo's data, the store and the log of a first start.
        foreach (var (name, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state") })
            info.Environment[name] = Path.Combine(home, sub);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        while (!File.Exists(marker))
        {
            if (process.HasExited) throw new InvalidOperationException($"{program} ended with {process.ExitCode} before its first frame");
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(program);
            Thread.SpinWait(200);
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        Thread.Sleep(1000);
        var rss = UiBenches.Rss(process.Id);
        process.Kill();
        process.WaitForExit();
        return (ms, rss);
    }
}
