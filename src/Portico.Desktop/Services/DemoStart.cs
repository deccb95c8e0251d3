using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Portico.DemoService;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.Desktop.Services;

/// <summary>
/// The built-in demo service, its buildings each at an address of its own, run as a process of its own
/// (<see cref="DemoChild"/>) and kept running: whatever ends it, the window stays, its requests fail as with any
/// unreachable service (offline mode), and the demo is started again, after 1 s, doubling to 30 s while it keeps
/// ending at once. The buildings' addresses are settled before they listen (the port each had last time, or a free
/// one), so the screen can be built and shown at once; a request sent before the first start is up waits for it
/// through <see cref="Gate"/>. Should a port be taken, the buildings listen on others and the gate sends what was
/// meant for each there.
/// </summary>
internal sealed class DemoStart : IAsyncDisposable
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);
    // A demo that ran this long before it ended is started again after the first pause, not a longer one.
    private static readonly TimeSpan SteadyRun = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);
    // 1 GiB, in the runtime's hexadecimal: some six times what a flood of uploads costs it.
    private const string DemoHeapLimit = "0x40000000";

    private readonly TaskCompletionSource<IReadOnlyList<string>?> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly IDebugLog _log;
    private readonly Lock _gate = new();
    private TaskCompletionSource<IReadOnlyList<string>> _up = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile IReadOnlyList<string>? _listening;
    private Process? _child;
    private Task _supervising = Task.CompletedTask;

    private DemoStart(string[] addresses, IDebugLog log)
    {
        Addresses = addresses;
        _log = log;
    }

    /// <summary>Where the app finds the first building's service: "http://127.0.0.1:" and the port.</summary>
    public string Address => Addresses[0];

    /// <summary>Each building's address, in the order of <see cref="DemoBuilding.All"/>.</summary>
    public IReadOnlyList<string> Addresses { get; }

    public string DiscoveryUrl => Address + "/api/GetIP";

    /// <summary>Where each building listens after the first start, or null when it could not be started (logged).</summary>
    public Task<IReadOnlyList<string>?> Ready => _first.Task;

    /// <summary>The demo's process now, or 0 while none runs.</summary>
    internal int ProcessId
    {
        get
        {
            lock (_gate) return _child is { } child ? SafeId(child) : 0;
        }
    }

    /// <summary>How long to wait before the n-th start in a row of a demo that keeps ending; tests may hold it.</summary>
    internal Func<int, CancellationToken, Task> PauseBeforeRestart { get; set; } =
        (n, stop) => Task.Delay(Pause(n), stop);

    public static DemoStart Begin(DesktopSettings settings, string password, IDebugLog log) =>
        Begin(settings, password, log, pause: null);

    internal static DemoStart Begin(DesktopSettings settings, string password, IDebugLog log,
        Func<int, CancellationToken, Task>? pause)
    {
        // The demo's accounts and visits live in memory when its folder takes no writes.
        var folder = Writable(settings.DemoFolder) ? settings.DemoFolder : null;
        if (folder is null)
            log.Warn($"The demo service cannot write {settings.DemoFolder}; its data lives in memory for this run");
        // Each building remembers its port in its own folder (the first one's is the demo folder itself).
        var ports = new int[DemoBuilding.All.Count];
        for (var i = 0; i < ports.Length; i++)
        {
            var port = DemoPort.Remembered(BuildingFolder(settings.DemoFolder, DemoBuilding.All[i]));
            // Two buildings never share a port, whatever was remembered or probed.
            while (port == 0 || ports[..i].Contains(port)) port = FreePort();
            ports[i] = port;
        }
        var demo = new DemoStart(ports.Select(p => $"http://127.0.0.1:{p}").ToArray(), log);
        if (pause is not null) demo.PauseBeforeRestart = pause;
        demo._supervising = Task.Run(() => demo.Supervise(settings.DemoFolder, folder, password, ports));
        return demo;
    }

    private static string BuildingFolder(string demoFolder, DemoBuilding building) => DemoServers.FolderOf(demoFolder, building)!;

    /// <summary>Waits until the demo listens (the first start, or the next one after it ended); its buildings' addresses.</summary>
    internal Task<IReadOnlyList<string>> Listening()
    {
        lock (_gate) return _up.Task;
    }

    internal static TimeSpan Pause(int attempt) =>
        TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(attempt - 1, 5)));

    private async Task Supervise(string demoFolder, string? folder, string password, int[] ports)
    {
        try
        {
            await KeepRunning(demoFolder, folder, password, ports, _stopping.Token);
        }
        finally
        {
            // However supervising ends, nothing waits for a first start any longer.
            _first.TrySetResult(null);
        }
    }

    private async Task KeepRunning(string demoFolder, string? folder, string password, int[] ports, CancellationToken stop)
    {
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            var began = Stopwatch.GetTimestamp();
            var listening = await RunOnce(demoFolder, folder, password, ports, stop);
            // Started again where it listened, so stored addresses still lead to it.
            if (listening is not null) ports = listening.Select(a => new Uri(a).Port).ToArray();
            if (stop.IsCancellationRequested) return;
            attempt = Stopwatch.GetElapsedTime(began) >= SteadyRun ? 1 : attempt + 1;
            _log.Warn($"The built-in demo service ended; it starts again in {Pause(attempt).TotalSeconds:0} s");
            try
            {
                await PauseBeforeRestart(attempt, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // One run of the demo's process, from its start to its end; where it listened, or null when it never did.
    private async Task<IReadOnlyList<string>?> RunOnce(string demoFolder, string? folder, string password, int[] ports, CancellationToken stop)
    {
        var (file, arguments) = DemoChild.Command();
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // Its memory is bounded too: past this its requests fail (and at worst it ends and comes back), never the machine's.
        start.Environment["DOTNET_GCHeapHardLimit"] = DemoHeapLimit;
        Process child;
        try
        {
            lock (_gate)
            {
                // Never one started after the stop began: nobody would end it.
                if (stop.IsCancellationRequested) return null;
                _child = child = Process.Start(start) ?? throw new InvalidOperationException("no process");
            }
        }
        catch (Exception e)
        {
            _log.Error($"The built-in demo service could not be started: {e.GetType().Name}: {e.Message}");
            _first.TrySetResult(null);
            return null;
        }

        var errors = Task.Run(async () =>
        {
            while (await child.StandardError.ReadLineAsync() is { } line) _log.Warn("demo: " + line);
        });
        IReadOnlyList<string>? listening = null;
        try
        {
            await child.StandardInput.WriteAsync(DemoChild.Request(ports, folder, password));
            await child.StandardInput.FlushAsync();
            var addresses = new List<string>();
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith(DemoChild.LogLine, StringComparison.Ordinal))
                    _log.Write(LogLevel.Debug, "demo: " + line[DemoChild.LogLine.Length..]);
                else if (line.StartsWith(DemoChild.ListeningLine, StringComparison.Ordinal))
                    addresses.Add(line[DemoChild.ListeningLine.Length..]);
                else if (line.StartsWith(DemoChild.MovedLine, StringComparison.Ordinal))
                    _log.Warn($"A demo building's port is taken: {line[DemoChild.MovedLine.Length..]}; they listen on others, and requests meant for each go there");
                else if (line.StartsWith(DemoChild.FailedLine, StringComparison.Ordinal))
                    _log.Error("The built-in demo service could not be started: " + line[DemoChild.FailedLine.Length..]);
                else if (line == DemoChild.ReadyLine && addresses.Count == Addresses.Count)
                    Listened(listening = addresses.ToArray(), demoFolder);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Its pipes broke or were closed by the stop: it has ended, or is about to.
        }

        _listening = null;
        lock (_gate)
        {
            if (_up.Task.IsCompleted) _up = new TaskCompletionSource<IReadOnlyList<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        await child.WaitForExitAsync(CancellationToken.None);
        await errors;
        if (!stop.IsCancellationRequested)
            _log.Warn($"The built-in demo service ended with code {child.ExitCode}");
        lock (_gate)
        {
            _child = null;
            child.Dispose();
        }
        if (listening is null) _first.TrySetResult(null);
        return listening;
    }

    private void Listened(IReadOnlyList<string> addresses, string demoFolder)
    {
        _listening = addresses;
        var first = _first.TrySetResult(addresses);
        for (var i = 0; i < addresses.Count; i++)
        {
            var building = DemoBuilding.All[i];
            DemoPort.Remember(BuildingFolder(demoFolder, building), new Uri(addresses[i]).Port);
            if (first)
            {
                _log.Log($"No service configured: using the built-in demo building {building.Name} at {addresses[i]}");
                _log.Log($"Its staff console, where the lobby announces visitors: {addresses[i]}{DemoServer.ConsoleUrlPath}");
            }
        }
        if (!first) _log.Log($"The built-in demo service is back at {string.Join(", ", addresses)}");
        lock (_gate) _up.TrySetResult(addresses);
    }

    // A port nobody listens on now; the service takes it a moment later (and moves on should it be gone by then).
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A service address as the running service has it: a settled address mapped to where its building listens.</summary>
    public string Resolve(string url)
    {
        if (_listening is not { } listening) return url;
        for (var i = 0; i < Addresses.Count && i < listening.Count; i++)
        {
            var settled = Addresses[i];
            var actual = listening[i];
            if (actual != settled && (url == settled || url.StartsWith(settled + "/", StringComparison.Ordinal)))
                return actual + url[settled.Length..];
        }
        return url;
    }

    /// <summary>A client whose requests wait for the service's first start.</summary>
    public IServiceClient Gate(IServiceClient inner) => new GatedClient(this, inner);

    private sealed class GatedClient(DemoStart demo, IServiceClient inner) : IServiceClient
    {
        public async Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default) =>
            await inner.SendAsync(await Ready(request, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);

        public async Task<OpenAnswer> OpenAsync(ServiceRequest request, CancellationToken cancellationToken = default) =>
            await inner.OpenAsync(await Ready(request, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);

        // Waits for the first start, then points the request at where the service listens. A demo that ended later
        // is not waited for: the request fails as with any service out of reach.
        private async Task<ServiceRequest> Ready(ServiceRequest request, CancellationToken cancellationToken)
        {
            if (!demo._first.Task.IsCompleted) await demo._first.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            var url = demo.Resolve(request.Url);
            if (url == request.Url) return request;
            var moved = new ServiceRequest(request.Method, url) { Body = request.Body }.Bounded(request.AnswerLimit);
            moved.Headers.AddRange(request.Headers);
            return moved;
        }
    }

    /// <summary>Whether a file can be made in the folder (it exists, is writable and has room).</summary>
    private static bool Writable(string folder)
    {
        try
        {
            Platform.PorticoPaths.EnsurePrivateFolder(folder);
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, [0]);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int SafeId(Process process)
    {
        try
        {
            return process.HasExited ? 0 : process.Id;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Stops the service: its standard input is closed, which it answers by stopping; one that has not ended
    /// within the limit is killed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Process? child;
        lock (_gate)
        {
            if (_stopping.IsCancellationRequested) return;
            _stopping.Cancel();
            child = _child;
        }
        if (child is not null)
        {
            try
            {
                child.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
        }
        if (await Task.WhenAny(_supervising, Task.Delay(StopLimit)) != _supervising && child is not null)
        {
            _log.Warn("The built-in demo service did not stop in time; it is ended");
            try
            {
                child.Kill();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            await Task.WhenAny(_supervising, Task.Delay(StopLimit));
        }
    }
}
