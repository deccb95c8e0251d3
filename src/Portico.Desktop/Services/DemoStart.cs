using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.Desktop.Services;

/// <summary>
/// The built-in demo service, run as a process of its own (<see cref="DemoChild"/>) and kept running: whatever
/// ends it, the window stays, its requests fail as with any unreachable service (offline mode), and the demo is
/// started again, after 1 s, doubling to 30 s while it keeps ending at once. Its address is settled before it
/// listens (the port it had last time, or a free one), so the screen can be built and shown at once; a request
/// sent before the first start is up waits for it through <see cref="Gate"/>. Should that port be taken, the
/// service listens on another and the gate sends what was meant for the first there.
/// </summary>
internal sealed class DemoStart : IAsyncDisposable
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);
    // A demo that ran this long before it ended is started again after the first pause, not a longer one.
    private static readonly TimeSpan SteadyRun = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly TaskCompletionSource<string?> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly IDebugLog _log;
    private readonly Lock _gate = new();
    private TaskCompletionSource<string> _up = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? _listening;
    private Process? _child;
    private Task _supervising = Task.CompletedTask;

    private DemoStart(string address, IDebugLog log)
    {
        Address = address;
        _log = log;
    }

    /// <summary>Where the app finds the service: "http://127.0.0.1:" and the port.</summary>
    public string Address { get; }

    public string DiscoveryUrl => Address + "/api/GetIP";

    /// <summary>Where the first start listens, or null when it could not be started (logged).</summary>
    public Task<string?> Ready => _first.Task;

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
        var remembered = DemoPort.Remembered(settings.DemoFolder);
        var port = remembered != 0 ? remembered : FreePort();
        var demo = new DemoStart($"http://127.0.0.1:{port}", log);
        if (pause is not null) demo.PauseBeforeRestart = pause;
        demo._supervising = Task.Run(() => demo.Supervise(settings.DemoFolder, folder, password, port));
        return demo;
    }

    /// <summary>Waits until the demo listens (the first start, or the next one after it ended); its address.</summary>
    internal Task<string> Listening()
    {
        lock (_gate) return _up.Task;
    }

    internal static TimeSpan Pause(int attempt) =>
        TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(attempt - 1, 5)));

    private async Task Supervise(string demoFolder, string? folder, string password, int port)
    {
        var stop = _stopping.Token;
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            var began = Stopwatch.GetTimestamp();
            var listening = await RunOnce(demoFolder, folder, password, port, stop);
            if (listening is not null) port = new Uri(listening).Port;
            if (stop.IsCancellationRequested) break;
            attempt = Stopwatch.GetElapsedTime(began) >= SteadyRun ? 1 : attempt + 1;
            _log.Warn($"The built-in demo service ended; it starts again in {Pause(attempt).TotalSeconds:0} s");
            try
            {
                await PauseBeforeRestart(attempt, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        _first.TrySetResult(null);
    }

    // One run of the demo's process, from its start to its end; where it listened, or null when it never did.
    private async Task<string?> RunOnce(string demoFolder, string? folder, string password, int port, CancellationToken stop)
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
        string? listening = null;
        try
        {
            await child.StandardInput.WriteAsync(DemoChild.Request(port, folder, password));
            await child.StandardInput.FlushAsync();
            var addresses = new List<string>();
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith(DemoChild.LogLine, StringComparison.Ordinal))
                    _log.Write(LogLevel.Debug, "demo: " + line[DemoChild.LogLine.Length..]);
                else if (line.StartsWith(DemoChild.ListeningLine, StringComparison.Ordinal))
                    addresses.Add(line[DemoChild.ListeningLine.Length..]);
                else if (line.StartsWith(DemoChild.MovedLine, StringComparison.Ordinal))
                    _log.Warn($"The demo service's port {port} is taken ({line[DemoChild.MovedLine.Length..]}); it listens on another, and requests meant for {Address} go there");
                else if (line.StartsWith(DemoChild.FailedLine, StringComparison.Ordinal))
                    _log.Error("The built-in demo service could not be started: " + line[DemoChild.FailedLine.Length..]);
                else if (line == DemoChild.ReadyLine && addresses.Count > 0)
                    Listened(listening = addresses[0], demoFolder);
            }
        }
        catch (IOException)
        {
            // Its pipes broke: it has ended, or is about to.
        }

        _listening = null;
        lock (_gate)
        {
            if (_up.Task.IsCompleted) _up = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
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

    private void Listened(string address, string demoFolder)
    {
        _listening = address;
        DemoPort.Remember(demoFolder, new Uri(address).Port);
        if (_first.TrySetResult(address))
        {
            _log.Log($"No service configured: using the built-in demo service at {address}");
            _log.Log($"The demo's staff console, where the lobby announces visitors: {address}/consola");
        }
        else
        {
            _log.Log($"The built-in demo service is back at {address}");
        }
        lock (_gate) _up.TrySetResult(address);
    }

    // A port nobody listens on now; the service takes it a moment later (and moves on should it be gone by then).
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A service address as the running service has it: the settled address mapped to where it listens.</summary>
    public string Resolve(string url)
    {
        if (_listening is not { } listening || listening == Address) return url;
        return url == Address || url.StartsWith(Address + "/", StringComparison.Ordinal) ? listening + url[Address.Length..] : url;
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
