using System.Diagnostics;
using System.Net.Http;
using System.Runtime.InteropServices;
using System.Text.Json;
using Portico.App.Records;
using Portico.Desktop.Services;
using Portico.Desktop.Window;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Raylib_cs;
using static Portico.Bench.Stats;

namespace Portico.Bench;

internal static class UiBenches
{
    private const int Visits = 100_000;
    private const int Events = 100_000;
    private const int Runs = 3;

    /// <summary>How many rows a list shows of so many records: all of them, up to the bound against hostile answers.</summary>
    private static int Shown(int records) => Math.Min(records, Portico.Platform.Net.AnswerBounds.ListRows);

    // 100,000 visits: from the tap that opens the list to the frame that shows its rows, against reading the
    // same answer over the same loopback with a bare HttpClient and System.Text.Json; then the same list reloaded.
    public static async Task List()
    {
        await using var peer = await Peer.StartAsync(Visits, 10);
        using var host = new Host(peer);
        using var http = new HttpClient();
        var ours = new List<double>();
        var floors = new List<double>();
        var longest = new List<double>();
        var reloads = new List<double>();
        // One warm-up of each, then the two in turn.
        for (var run = -1; run < Runs; run++)
        {
            // Each starts on a clean heap, so neither pays for the other's garbage.
            Clean();
            var (total, slowest) = OpenVisits(host);
            var (_, reload) = Load(host, host.Sm.FillVisitas, host.List("VisitaPanelContent"), Shown(Visits));
            Clean();
            var floor = await BareRead(http, peer.BaseUrl + "/api/Visitasapi");
            if (run < 0) continue;
            ours.Add(total);
            longest.Add(slowest);
            reloads.Add(reload);
            floors.Add(floor);
        }
        var size = peer.Visits.Length / 1e6;
        var count = host.List("VisitaPanelContent").Count;
        Row($"{Visits:N0}-row visit answer ({size:F0} MB) to rows shown ({count:N0} rows reachable)", Ms(Median(ours)),
            "bare System.Text.Json " + Ms(Median(floors)), $"{Median(ours) / Median(floors):F2}x", "≤ 2x");
        Row("longest frame while that list comes in (while it is reloaded)", $"{Ms(longest.Max())} ({Ms(reloads.Max())})", "–", "–",
            "≤ 16.7 ms");
    }

    // Opens the visit list and steps until its rows are drawn; returns the time and the longest step.
    private static (double Total, double Slowest) OpenVisits(Host host)
    {
        host.Invoke(host.Sm.CallHome);
        host.Settle(TimeSpan.FromSeconds(2));
        return Load(host, host.Sm.VerVisitas, host.List("VisitaPanelContent"), Shown(Visits));
    }

    // Runs what loads a list and steps until it shows its rows; returns the time and the longest step.
    private static (double Total, double Slowest) Load(Host host, Action load, VirtualList list, int rows)
    {
        var clock = Stopwatch.StartNew();
        host.Invoke(load);
        var slowest = 0.0;
        while (list.Count < rows || host.Screen.Dirty)
        {
            var step = Stopwatch.GetTimestamp();
            var paused = GC.GetTotalPauseDuration();
            host.Step();
            var gc = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            var took = Stopwatch.GetElapsedTime(step).TotalMilliseconds;
            slowest = Math.Max(slowest, took);
            if (took > 8 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
            {
                var jitted = JitWatch.Take();
                Console.WriteLine($"  slow step at {clock.Elapsed.TotalMilliseconds:F0} ms: tick {host.LastTick:F1} (collector {gc:F1}), draw {host.LastDraw:F1}, present {host.LastPresent:F1}; compiled {jitted.Count}: {string.Join(", ", jitted.Take(40))}");
            }
            else JitWatch.Take();
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"the list did not arrive ({list.Count:N0} rows)");
        }
        return (clock.Elapsed.TotalMilliseconds, slowest);
    }

    // Checking and indexing the 100,000 records from their bytes, against one bare pass of Utf8JsonReader.
    public static async Task Read()
    {
        await using var peer = await Peer.StartAsync(Visits, 10);
        var ours = new List<double>();
        var floors = new List<double>();
        for (var run = -1; run < 9; run++)
        {
            Clean();
            var clock = Stopwatch.StartNew();
            var list = RecordList.Read(peer.Visits);
            var time = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            var reader = new Utf8JsonReader(peer.Visits);
            while (reader.Read()) { }
            var floor = clock.Elapsed.TotalMilliseconds;
            if (list.Count != Visits || run < 0) continue;
            ours.Add(time);
            floors.Add(floor);
        }
        Row($"checking the {Visits:N0} records from their bytes", Ms(Median(ours)), "one bare Utf8JsonReader pass " + Ms(Median(floors)),
            $"{Median(ours) / Median(floors):F1}x", "–");
    }

    /// <summary>Opens the 100,000 visits, scrolls to the middle (a row cut by the top edge) and saves the frame.</summary>
    public static async Task Shot(string path)
    {
        await using var peer = await Peer.StartAsync(Visits, 10);
        using var host = new Host(peer);
        OpenVisits(host);
        host.Invoke(() => host.View("VisitaScroll").Offset = Visits / 2 * host.List("VisitaPanelContent").Pitch + 60);
        host.Invoke(host.Screen.MarkDirty);
        host.Step();
        host.Invoke(host.Screen.MarkDirty);
        Raylib.PollInputEvents();
        host.Window.PrepareFrame();
        host.Renderer.Draw();
        host.Window.ReadPixels(1, 1); // resolves the frame into the window's back buffer, which is read next
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        host.Window.Present();
        Console.WriteLine($"saved {path}");
    }

    private static void Clean()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static readonly JsonSerializerOptions Bare = new() { PropertyNameCaseInsensitive = true };

    private static async Task<double> BareRead(HttpClient http, string url)
    {
        var clock = Stopwatch.StartNew();
        var bytes = await http.GetByteArrayAsync(url);
        var records = JsonSerializer.Deserialize<List<Invitaciones>>(bytes, Bare)!;
        if (records.Count != Visits) throw new InvalidOperationException("wrong count");
        return clock.Elapsed.TotalMilliseconds;
    }

    // Scrolling the 100,000 rows as a wheel would, 600 frames: the interface thread's work per frame.
    public static async Task Scroll()
    {
        await using var peer = await Peer.StartAsync(Visits, 10);
        using var host = new Host(peer);
        OpenVisits(host);
        var (work, whole) = ScrollFrames(host, "VisitaScroll");
        var (f50, f99) = EmptyFrames(host);
        Row("scrolling that list, UI work per frame p99 (whole frame with its hand-off to the display p99)",
            $"{Ms(work)} ({Ms(whole)})", $"empty window {Ms(f99)} (p50 {Ms(f50)})", $"{whole / f99:F1}x (whole frames)", "≤ 4 ms");
    }

    // The live feed with 100,000 events: opened, reloaded, then scrolled the same way.
    public static async Task Feed()
    {
        await using var peer = await Peer.StartAsync(10, Events);
        using var host = new Host(peer);
        var list = host.List("RealPanelContent");
        var (open, slowest) = Load(host, host.Sm.VerTiempoReal, list, Shown(Events));
        var reloads = new List<double>();
        for (var i = 0; i < Runs; i++) reloads.Add(Load(host, host.Sm.FillReal, list, Shown(Events)).Slowest);
        Row($"live feed of {Events:N0} events ({peer.Feed.Length / 1e6:F0} MB) to rows shown ({list.Count:N0} rows reachable); longest frame (reloading)",
            $"{Ms(open)}; {Ms(slowest)} ({Ms(reloads.Max())})", "–", "–", "≤ 16.7 ms a frame");
        var (work, whole) = ScrollFrames(host, "RealScroll");
        var (f50, f99) = EmptyFrames(host);
        Row($"live feed of {Events:N0} events scrolling, UI work per frame p99 (whole frame p99)",
            $"{Ms(work)} ({Ms(whole)})", $"empty window {Ms(f99)} (p50 {Ms(f50)})", $"{whole / f99:F1}x (whole frames)", "≤ 4 ms");
    }

    private const int ScrollSteps = 600;

    // p99 of the interface thread's own work (the scroll, input, tick and building the frame) and of whole frames.
    private static (double Work, double Whole) ScrollFrames(Host host, string scroll)
    {
        var view = host.View(scroll);
        var times = new List<double>();
        var work = new List<double>();
        var ticks = new List<double>();
        var draws = new List<double>();
        var presents = new List<double>();
        for (var i = 0; i < ScrollSteps + 60; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // A wheel notch moves 40 units; four rows' worth every so often, as a flick would.
            host.Invoke(() => view.Offset += i % 10 == 0 ? 480 : 40);
            var scrolled = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step();
            if (i < 60) continue;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            ticks.Add(host.LastTick);
            work.Add(scrolled + host.LastTick + host.LastDraw);
            draws.Add(host.LastDraw);
            presents.Add(host.LastPresent);
        }
        Console.WriteLine($"  (p99 of the parts: input and tick {Ms(Percentile(ticks, 99))}, building the frame {Ms(Percentile(draws, 99))}, " +
            $"handing it to the display {Ms(Percentile(presents, 99))})");
        return (Percentile(work, 99), Percentile(times, 99));
    }

    private static (double P50, double P99) EmptyFrames(Host host)
    {
        var times = new List<double>();
        for (var i = 0; i < ScrollSteps + 60; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Host.EmptyFrame();
            if (i >= 60) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (Median(times), Percentile(times, 99));
    }

    // What 100,000 rows add to the process: managed heap and resident memory, after a full collection.
    public static async Task Memory()
    {
        await using var peer = await Peer.StartAsync(Visits, 10);
        using var host = new Host(peer);
        host.Invoke(host.Sm.CallHome);
        host.Settle(TimeSpan.FromSeconds(1));
        var (heap0, rss0) = Footprint();
        OpenVisits(host);
        var (heap1, rss1) = Footprint();
        GC.KeepAlive(host);
        var perRowHeap = (heap1 - heap0) / (double)Visits;
        // Resident memory is printed only as it moved: the collector gives pages back to the system on its own time.
        Row($"memory with {Visits:N0} rows (answer {peer.Visits.Length / 1024.0 / Visits:F2} KB a row), managed heap after a full collection",
            $"+{(heap1 - heap0) / 1e6:F1} MB, {perRowHeap / 1024:F2} KB a row (resident {(rss1 - rss0) / 1e6:+0.0;-0.0} MB)",
            "–", "–", "≤ 2 KB a row");
    }

    private static (long Heap, long Rss) Footprint()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return (GC.GetTotalMemory(true), Rss(Environment.ProcessId));
    }

    public static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    // The real desktop loop with a focused text field, after the caret has come to rest, against a loop that
    // only polls the same window 60 times a second. Share of one core, over 10 s each.
    public static async Task Idle()
    {
        await using var peer = await Peer.StartAsync(10, 10);
        using var host = new Host(peer);
        host.Invoke(host.Sm.VerVisitas);
        host.Settle(TimeSpan.FromSeconds(2));
        host.Invoke(() => host.Screen.Focus(host.Screen.Find("SearchField")));

        // The interface thread's own time: the bench's service and sampler live in the same process.
        var ui = Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)!.FullName);
        double Cpu() => ThreadCpuMs(ui);
        var floor = CpuShare(TimeSpan.FromSeconds(10), Cpu, () =>
        {
            Raylib.PollInputEvents();
            Thread.Sleep(16);
        });

        var exit = new WindowExit();
        var loop = new DesktopLoop(host.Window, host.Screen, host.Frames, host.Renderer, host.Input, host.State, exit);
        var rest = DesktopLoop.CaretRest + TimeSpan.FromSeconds(1);
        var measured = TimeSpan.FromSeconds(10);
        double blinking = 0, resting = 0;
        var sampler = new Thread(() =>
        {
            var t0 = Cpu();
            Thread.Sleep(rest);
            var t1 = Cpu();
            Thread.Sleep(measured);
            var t2 = Cpu();
            blinking = (t1 - t0) / rest.TotalMilliseconds;
            resting = (t2 - t1) / measured.TotalMilliseconds;
            exit.Exit(0);
        });
        sampler.Start();
        loop.Run();
        sampler.Join();
        Row("idle with a text field focused, interface thread (caret at rest; while blinking)",
            $"{resting * 100:F2}% of a core ({blinking * 100:F2}%)", $"poll-only {floor * 100:F2}%", $"{resting / floor:F1}x", "≤ 1%");
    }

    // utime + stime of one thread of this process, in milliseconds (the kernel counts in ticks of 10 ms).
    private static double ThreadCpuMs(string tid)
    {
        var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
    }

    private static double CpuShare(TimeSpan span, Func<double> Cpu, Action step)
    {
        var start = Cpu();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span) step();
        return (Cpu() - start) / clock.Elapsed.TotalMilliseconds;
    }

    // A click on a gate's "Entrar" through the X server (XTest), to the gate request arriving at the service,
    // with the real desktop loop running; against a bare HttpClient sending the same request.
    public static async Task Tap()
    {
        await using var peer = await Peer.StartAsync(10, 10);
        using var host = new Host(peer);
        host.Invoke(host.Sm.VerEntradas);
        host.Settle(TimeSpan.FromSeconds(2));
        var button = host.Screen.Find("bIn") ?? throw new InvalidOperationException("no gate button");
        host.Layout.Update();
        var bounds = host.Layout.BoundsOf(button)!.Value;
        var (wx, wy) = host.Renderer.View.ToWindow(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);
        var position = Raylib.GetWindowPosition();
        var x = (int)(position.X + wx);
        var y = (int)(position.Y + wy);

        var exit = new WindowExit();
        var loop = new DesktopLoop(host.Window, host.Screen, host.Frames, host.Renderer, host.Input, host.State, exit);
        var taps = new List<double>();
        var clicker = new Thread(() =>
        {
            using var x11 = XTest.Open();
            Thread.Sleep(500);
            for (var i = 0; i < 25; i++)
            {
                var before = peer.GateArrivals().Length;
                x11.Move(x, y);
                Thread.Sleep(150);
                var sent = x11.Click();
                var wait = Stopwatch.StartNew();
                while (peer.GateArrivals().Length == before && wait.Elapsed < TimeSpan.FromSeconds(2)) Thread.Sleep(0);
                var arrivals = peer.GateArrivals();
                if (arrivals.Length > before && i >= 5) taps.Add(Stopwatch.GetElapsedTime(sent, arrivals[before]).TotalMilliseconds);
                Thread.Sleep(200);
            }
            exit.Exit(0);
        });
        clicker.Start();
        loop.Run();
        clicker.Join();

        using var http = new HttpClient();
        var bare = new List<double>();
        for (var i = 0; i < 25; i++)
        {
            var before = peer.GateArrivals().Length;
            var sent = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync(peer.BaseUrl + "/api/ActivarOpenGate");
            if (i >= 5) bare.Add(Stopwatch.GetElapsedTime(sent, peer.GateArrivals()[before]).TotalMilliseconds);
        }
        if (taps.Count == 0) throw new InvalidOperationException("no tap reached the service");
        Row($"tap to request on the wire (median of {taps.Count}; max)", $"{Ms(Median(taps))} ({Ms(taps.Max())})",
            $"bare HttpClient {Ms(Median(bare))}", $"{Median(taps) / Median(bare):F1}x", "within one poll (16.7 ms)");
    }

    /// <summary>Clicks through the X server's test extension, on a connection of the bench's own.</summary>
    private sealed class XTest : IDisposable
    {
        private readonly IntPtr _display;
        private XTest(IntPtr display) { _display = display; }

        public static XTest Open() =>
            new(XOpenDisplay(IntPtr.Zero) is var d && d != IntPtr.Zero ? d : throw new InvalidOperationException("no X display"));

        public void Move(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XFlush(_display);
        }

        /// <summary>Press and release; returns the timestamp taken just before they were sent.</summary>
        public long Click()
        {
            var sent = Stopwatch.GetTimestamp();
            XTestFakeButtonEvent(_display, 1, 1, 0);
            XTestFakeButtonEvent(_display, 1, 0, 0);
            XFlush(_display);
            return sent;
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    }
}
