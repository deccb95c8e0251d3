using System.Globalization;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using static Portico.Bench.Stats;

namespace Portico.Bench;

/// <summary>
/// Whole processes as a person meets them: started from nothing, timed by what their window shows on the X
/// server, their CPU counted over every thread. Portico against empty Raylib-cs windows started the same way.
/// </summary>
internal static class ProcessBenches
{
    private const int Runs = 12;

    /// <summary>The colours a drawn Portico screen has at the least in the probe's columns; a blank frame has one or two.</summary>
    private const int PorticoContent = 3;

    // start PORTICO EMPTY [PROJECT]: the first frame a person sees. PROJECT (the desktop project's folder) adds the
    // start from source with `dotnet run`.
    public static Task Start(string[] args)
    {
        if (args.Length < 3) throw new ArgumentException("usage: start PATH_TO_PORTICO PATH_TO_EMPTY_WINDOW [DESKTOP_PROJECT]");
        var (portico, empty) = (Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
        var project = args.Length > 3 ? Path.GetFullPath(args[3]) : null;
        using var probe = new X11Probe();
        var first = new List<Launched>();
        var cold = new List<Launched>();
        var repeat = new List<Launched>();
        var same = new List<double>();
        var plain = new List<double>();
        var source = new List<double>();
        var ourRss = new List<double>();
        var floorRss = new List<double>();
        var floorHome = NewHome("floor");
        // Mesa keeps the machine code of the shaders it compiled (under the user's cache folder), for every program
        // of the user; a fresh data folder finds it as an earlier run left it, a fresh account finds none.
        var mesa = NewHome("mesa");
        var warm = new Dictionary<string, string> { ["MESA_SHADER_CACHE_DIR"] = mesa };
        try
        {
            for (var run = -1; run < Runs; run++)
            {
                // The sides in turn, so a change of the machine's speed falls on all of them.
                var home = NewHome("first");
                try
                {
                    var a = Launched.Start(probe, portico, [], home, PorticoContent, warm);
                    a.Close(probe);
                    var b = Launched.Start(probe, portico, [], home, PorticoContent, warm);
                    Thread.Sleep(1000);
                    var rss = b.Rss();
                    b.Close(probe);
                    if (run >= 0)
                    {
                        first.Add(a);
                        repeat.Add(b);
                        ourRss.Add(rss);
                    }
                }
                finally
                {
                    Remove(home);
                }

                using (var floor = Launched.Start(probe, empty, [], floorHome, 1, warm))
                {
                    Thread.Sleep(1000);
                    if (run >= 0)
                    {
                        same.Add(floor.Content);
                        floorRss.Add(floor.Rss());
                    }
                }
                using (var floor = Launched.Start(probe, empty, ["--plain"], floorHome, 1, warm))
                    if (run >= 0) plain.Add(floor.Content);

                var coldHome = NewHome("cold");
                try
                {
                    var c = Launched.Start(probe, portico, [], coldHome, PorticoContent);
                    c.Close(probe);
                    if (run >= 0) cold.Add(c);
                }
                finally
                {
                    Remove(coldHome);
                }

                if (project != null && (run < 0 || run % 3 == 0))
                {
                    // From source, as a developer starts it: the CLI finds the built program and runs it.
                    var sourceHome = NewHome("source");
                    try
                    {
                        using var s = Launched.Start(probe, "dotnet", ["run", "--no-build", "-c", "Release", "--project", project], sourceHome,
                            PorticoContent, warm);
                        s.Close(probe);
                        if (run >= 0) source.Add(s.Content);
                    }
                    finally
                    {
                        Remove(sourceHome);
                    }
                }
            }
        }
        finally
        {
            Remove(floorHome);
            Remove(mesa);
        }

        var f = Median(same);
        var p = Median(plain);
        double M(List<Launched> l) => Median(l.Select(x => x.Content).ToList());
        string Blank(List<Launched> l) => $"{Ms(Median(l.Select(x => x.Blank).ToList()))} ({Ms(l.Max(x => x.Blank))})";
        Row("first visible frame, installed build, first start (fresh data folder)", Ms(M(first)),
            $"plain empty window (raylib's defaults) {Ms(p)}", $"{M(first) / p:F2}x", "≤ 1.2x");
        Row("the same against an empty window with 4x multisampling (resizable)", Ms(M(first)),
            $"multisampled empty window {Ms(f)}", $"{M(first) / f:F2}x", "–");
        Row("first visible frame, repeat start (the same data folder)", Ms(M(repeat)), $"plain empty window {Ms(p)}",
            $"{M(repeat) / p:F2}x", "–");
        Row("first visible frame, first start on a fresh account (Mesa's shader cache empty too)", Ms(M(cold)),
            $"plain empty window {Ms(p)}", $"{M(cold) / p:F2}x", "–");
        if (source.Count > 0)
            Row("first visible frame from source (`dotnet run`, first start)", Ms(Median(source)), $"plain empty window {Ms(p)}",
                $"{Median(source) / p:F2}x", "–");
        Row("window mapped before its first frame shows, median (max): first start; repeat; fresh account",
            $"{Blank(first)}; {Blank(repeat)}; {Blank(cold)}", "–", "–", "none");
        Row("resident memory 1 s after the first frame (repeat start)", $"{Median(ourRss) / 1e6:F0} MB", $"multisampled empty window {Median(floorRss) / 1e6:F0} MB",
            $"{Median(ourRss) / Median(floorRss):F1}x", "–");
        return Task.CompletedTask;
    }

    private static readonly TimeSpan CpuSpan = TimeSpan.FromSeconds(30);

    // cpu PORTICO EMPTY: the share of a core the whole process takes when nobody touches it, against the empty window.
    public static Task Cpu(string[] args)
    {
        if (args.Length < 3) throw new ArgumentException("usage: cpu PATH_TO_PORTICO PATH_TO_EMPTY_WINDOW");
        var (portico, empty) = (Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
        using var probe = new X11Probe();
        var home = NewHome("cpu");
        var floorHome = NewHome("floor");
        try
        {
            var places = SignIn(probe, portico, home);

            double floor;
            using (var e = Launched.Start(probe, empty, [], floorHome, 1)) floor = Share(e, CpuSpan, null);
            double plainRss;
            using (var e = Launched.Start(probe, empty, ["--plain"], floorHome, 1))
            {
                Thread.Sleep(3000);
                plainRss = e.Rss();
            }

            double idle, homeRss;
            using (var a = Launched.Start(probe, portico, [], home, PorticoContent))
            {
                // The start's own requests (profile, waiting requests, push) are answered first.
                Thread.Sleep(3000);
                idle = Share(a, CpuSpan, null);
                // The window's process alone: the built-in demo runs in a child of its own.
                homeRss = a.Rss();
                a.Close(probe);
            }

            double caret;
            using (var a = Launched.Start(probe, portico, [], home, PorticoContent))
            {
                Thread.Sleep(2000);
                OpenVisits(a, places);
                Thread.Sleep(2000);
                Click(a, places["SearchField"]);
                // The caret rests after 10 s without input: a key that moves nothing every 8 s keeps it blinking.
                caret = Share(a, CpuSpan, () => Xdotool.Run("key", "--window", a.Window.ToString(CultureInfo.InvariantCulture), "End"));
                a.Close(probe);
            }

            Row($"CPU of the window's process over {CpuSpan.TotalSeconds:0} s on home (all its threads)",
                $"{idle * 100:F2}% of a core", $"multisampled empty window {floor * 100:F2}%", $"{idle / floor:F2}x", "≤ 1.2x");
            Row("resident memory on home, signed in, after those 30 s (the window's process)", $"{homeRss / 1048576:F0} MiB",
                $"plain empty window {plainRss / 1048576:F0} MiB", $"{homeRss / plainRss:F2}x", "≤ 1.5x");
            Row("the same with a text field focused, its caret blinking", $"{caret * 100:F2}% of a core",
                $"multisampled empty window {floor * 100:F2}%", $"{caret / floor:F2}x", "≤ 1.5x");
        }
        finally
        {
            Remove(home);
            Remove(floorHome);
        }
        return Task.CompletedTask;
    }

    // The process's CPU over a span, as a share of one core; nudge runs every 8 s when given.
    private static double Share(Launched launched, TimeSpan span, Action? nudge)
    {
        var threads = Threads(launched.Pid);
        var start = launched.CpuMs();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        nudge?.Invoke();
        var nextNudge = TimeSpan.FromSeconds(8);
        var seen = new Dictionary<string, (string Name, double Ms)>();
        while (clock.Elapsed < span)
        {
            Thread.Sleep(100);
            // Threads that end before the measure does keep what they used.
            foreach (var (tid, now) in Threads(launched.Pid)) seen[tid] = now;
            if (nudge != null && clock.Elapsed >= nextNudge)
            {
                nudge();
                nextNudge += TimeSpan.FromSeconds(8);
            }
            if (launched.HasExited) throw new InvalidOperationException("Portico ended during the measure");
        }
        var share = (launched.CpuMs() - start) / clock.Elapsed.TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
        {
            // Where it went, by thread (threads that ended meanwhile are missing).
            var after = seen;
            var spent = after.Select(t => (t.Key, Ms: t.Value.Ms - (threads.TryGetValue(t.Key, out var b) ? b.Ms : 0), t.Value.Name))
                .Where(t => t.Ms > 0).OrderByDescending(t => t.Ms).Take(16);
            Console.WriteLine("  " + string.Join(", ", spent.Select(t => $"{t.Name} {t.Ms:F0} ms")));
        }
        return share;
    }

    private static Dictionary<string, (string Name, double Ms)> Threads(int pid)
    {
        var result = new Dictionary<string, (string, double)>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                result[Path.GetFileName(task)] = (name, (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0);
            }
            catch (IOException) { }
        }
        return result;
    }

    /// <summary>
    /// Signs in to the built-in demo through the window, as a person does, and leaves the home signed in; returns
    /// where the objects the benches click are (logical units), from the program's own screen tree.
    /// </summary>
    private static Dictionary<string, (float X, float Y)> SignIn(X11Probe probe, string portico, string home)
    {
        var tree = Path.Combine(home, "tree.txt");
        var places = new Dictionary<string, (float X, float Y)>();
        using var app = Launched.Start(probe, portico, ["--debug-tree", tree], home, PorticoContent);
        var accept = WaitFor(tree, "AcceptButton", "LoginInput");
        // Portico's own X input connection joins just after the first frame; a person is never quicker.
        Thread.Sleep(1000);
        if (accept.ContainsKey("AcceptButton"))
        {
            Click(app, accept["AcceptToggle"]);
            Click(app, accept["AcceptButton"]);
        }
        var login = WaitFor(tree, "LoginInput");
        Click(app, login["LoginInput"]);
        Xdotool.Run("type", "--delay", "10", "residente@demo.portico.cl");
        Click(app, login["PasswordInput"]);
        Xdotool.Run("type", "--delay", "10", Portico.DemoService.DemoServerOptions.DefaultDemoPassword);
        Xdotool.Run("key", "Return");
        var shown = WaitFor(tree, "VerVisitasButton");
        places["VerVisitasButton"] = shown["VerVisitasButton"];
        // The demo's resident has a request waiting, whose card comes just after the sign-in and keeps taps off home:
        // it is answered, so the measured starts of this data folder find none.
        if (WaitFor(tree, TimeSpan.FromSeconds(5), "Rechazar") is { } card)
        {
            Click(app, card["Rechazar"]);
            Thread.Sleep(1500);
        }
        OpenVisits(app, places);
        places["SearchField"] = WaitFor(tree, "SearchField")["SearchField"];
        app.Close(probe);
        File.Delete(tree);
        return places;
    }

    // Opens "Mis visitas" from home. The demo's resident has requests waiting, whose cards may cover home: Esc sets
    // them aside. Without the screen tree (the measured runs), it goes by the time a card takes to show.
    private static void OpenVisits(Launched app, Dictionary<string, (float X, float Y)> places)
    {
        Thread.Sleep(1500);
        for (var i = 0; i < 3; i++)
        {
            Xdotool.Run("mousemove", "--window", app.Window.ToString(CultureInfo.InvariantCulture), "100", "100");
            Xdotool.Run("key", "Escape");
            Thread.Sleep(300);
        }
        Click(app, places["VerVisitasButton"]);
    }

    // The middle of each named object once the screen tree shows one of them (any one of several names).
    private static Dictionary<string, (float X, float Y)> WaitFor(string tree, params string[] names) =>
        WaitFor(tree, TimeSpan.FromSeconds(30), names) ?? throw new TimeoutException($"the window never showed {string.Join(" or ", names)}");

    // The same, waiting no longer than a limit; null should none of them have shown by then.
    private static Dictionary<string, (float X, float Y)>? WaitFor(string tree, TimeSpan limit, params string[] names)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            var found = new Dictionary<string, (float X, float Y)>();
            if (File.Exists(tree))
            {
                foreach (var line in File.ReadAllLines(tree))
                {
                    var fields = line.Split('\t');
                    if (fields.Length != 4) continue;
                    var name = fields[0].Trim();
                    var r = fields[1].Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    found.TryAdd(name, (r[0] + r[2] / 2, r[1] + r[3] / 2));
                }
            }
            if (names.Any(found.ContainsKey)) return found;
            Thread.Sleep(50);
        }
        return null;
    }

    private static void Click(Launched app, (float X, float Y) logical)
    {
        using var probe = new X11Probe();
        probe.Viewable(app.Window, out var width, out var height);
        var (x, y) = ViewTransform.Fit(width, height).ToWindow(logical.X, logical.Y);
        Xdotool.Run("mousemove", "--window", app.Window.ToString(CultureInfo.InvariantCulture),
            ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture), "click", "1");
        Thread.Sleep(300);
    }

    private static string NewHome(string what)
    {
        var home = Path.Combine(Path.GetTempPath(), $"portico-bench-{what}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        return home;
    }

    private static void Remove(string home)
    {
        try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
