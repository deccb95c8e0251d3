using System.Diagnostics;
using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>
/// A desktop's accessibility stack of the test's own: a private session bus with Debian's at-spi-bus-launcher on
/// it, which starts the accessibility bus (and, when first asked, the registry). <see cref="Reader"/> reads and works
/// what is on it as a screen reader does, with pyatspi.
/// </summary>
public sealed class AccessibilityBus : IDisposable
{
    private const string Launcher = "/usr/libexec/at-spi-bus-launcher";
    private readonly string _runtime;
    private readonly Process _launcher;

    private AccessibilityBus(PrivateSessionBus session, string runtime, Process launcher, string address)
    {
        Session = session;
        _runtime = runtime;
        _launcher = launcher;
        Address = address;
    }

    public PrivateSessionBus Session { get; }

    /// <summary>The accessibility bus's own address, as the session's org.a11y.Bus gives it.</summary>
    public string Address { get; }

    /// <summary>What Portico needs to find the stack: the session bus.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = Session.Address,
    };

    public static async Task<AccessibilityBus> StartAsync()
    {
        if (!File.Exists(Launcher) || !File.Exists("/usr/bin/python3"))
            throw new InvalidOperationException("These tests need at-spi2-core and python3-pyatspi (.ci/test installs them).");
        var session = PrivateSessionBus.Start();
        var runtime = Path.Combine(Path.GetTempPath(), "portico-a11y-" + Guid.NewGuid().ToString("N")[..12]);
        Process? launcher = null;
        try
        {
            if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("AT-SPI is a Linux desktop's.");
            Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var start = new ProcessStartInfo(Launcher) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--launch-immediately");
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = session.Address;
            // Its bus's socket goes in a folder of the test's own; with no display it leaves the X server's root alone.
            start.Environment["XDG_RUNTIME_DIR"] = runtime;
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("AT_SPI_BUS_ADDRESS");
            launcher = Process.Start(start) ?? throw new InvalidOperationException("at-spi-bus-launcher did not start");
            launcher.BeginOutputReadLine();
            launcher.BeginErrorReadLine();
            var address = await AddressAsync(session);
            return new AccessibilityBus(session, runtime, launcher, address);
        }
        catch
        {
            Stop(launcher);
            session.Dispose();
            try { Directory.Delete(runtime, true); } catch (IOException) { }
            throw;
        }
    }

    // The launcher owns org.a11y.Bus once it is up; until then the name is unknown.
    private static async Task<string> AddressAsync(PrivateSessionBus session)
    {
        using var connection = await session.ConnectAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                return await connection.CallMethodAsync(GetAddress(connection), (m, _) => m.GetBodyReader().ReadString());
            }
            catch (DBusErrorReplyException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    private static MessageBuffer GetAddress(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress");
        return writer.CreateMessage();
    }

    /// <summary>
    /// Ends this stack's registry, as a crash would, and starts it again (as the accessibility bus does for whoever asks
    /// for it next); returns once the new one owns its name.
    /// </summary>
    public async Task RestartRegistryAsync()
    {
        const string registry = "org.a11y.atspi.Registry";
        using var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        var pid = await connection.CallMethodAsync(Bus(connection, "GetConnectionUnixProcessID", registry), (m, _) => m.GetBodyReader().ReadUInt32());
        using (var old = Process.GetProcessById((int)pid))
        {
            old.Kill();
            await old.WaitForExitAsync();
        }
        await connection.CallMethodAsync(Bus(connection, "StartServiceByName", registry, 0u), (m, _) => m.GetBodyReader().ReadUInt32());
    }

    private static MessageBuffer Bus(DBusConnection connection, string member, string name, uint? flags = null)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", member, flags == null ? "s" : "su");
        writer.WriteString(name);
        if (flags is { } f) writer.WriteUInt32(f);
        return writer.CreateMessage();
    }

    /// <summary>Runs the reader script with a command; its output lines, or a failure with what it said.</summary>
    public IReadOnlyList<JsonElement> Reader(params string[] arguments)
    {
        var (code, output, errors) = Run(arguments);
        if (code != 0) throw new InvalidOperationException($"atspi-reader {string.Join(' ', arguments)} failed ({code}): {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
    }

    /// <summary>Starts the reader's event watch; its lines arrive as they are printed.</summary>
    public EventWatch Watch(TimeSpan length, params string[] events) =>
        new(Start(["watch", length.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. events]));

    private (int Code, string Output, string Errors) Run(string[] arguments)
    {
        using var process = Start(arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill();
            throw new TimeoutException($"atspi-reader {string.Join(' ', arguments)} did not end");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    private Process Start(string[] arguments)
    {
        var start = new ProcessStartInfo("/usr/bin/python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Support", "atspi-reader.py"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Session.Address;
        start.Environment["AT_SPI_BUS_ADDRESS"] = Address;
        start.Environment.Remove("DISPLAY");
        // The system's Python, where Debian puts pyatspi, whatever python3 comes first on the path.
        start.Environment.Remove("PYTHONPATH");
        start.Environment.Remove("PYTHONHOME");
        return Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
    }

    public void Dispose()
    {
        Stop(_launcher);
        // The registry leaves with the session bus.
        Session.Dispose();
        try { Directory.Delete(_runtime, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Stop(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited)
            {
                // The launcher's own bus daemon and the registry it started go with it: killed, it cannot stop them.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>A running event watch: "ready" once it listens, then one JSON line per event.</summary>
    public sealed class EventWatch : IDisposable
    {
        private readonly Process _process;
        private readonly List<JsonElement> _events = new();
        private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Text.StringBuilder _errors = new();

        internal EventWatch(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { Length: > 0 } line) return;
                if (line == "ready") _ready.TrySetResult();
                else lock (_events) _events.Add(JsonDocument.Parse(line).RootElement.Clone());
            };
            process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Task Ready => _ready.Task.WaitAsync(TimeSpan.FromSeconds(60));

        public IReadOnlyList<JsonElement> Events
        {
            get { lock (_events) return _events.ToList(); }
        }

        /// <summary>Waits for an event that satisfies the check, doing <paramref name="nudge"/> again every few seconds until one comes.</summary>
        public async Task<JsonElement> Until(Func<JsonElement, bool> check, string what, Action? nudge = null)
        {
            var deadline = DateTime.UtcNow + WindowApp.Patience;
            var nextNudge = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            while (true)
            {
                var found = Events.Where(check).ToList();
                if (found.Count > 0) return found[0];
                if (DateTime.UtcNow > deadline || _process.HasExited)
                {
                    string errors;
                    lock (_errors) errors = _errors.ToString();
                    throw new TimeoutException($"no event: {what}\nevents: {string.Join("\n", Events)}\n{errors}");
                }
                if (nudge != null && DateTime.UtcNow > nextNudge)
                {
                    nudge();
                    nextNudge = DateTime.UtcNow + TimeSpan.FromSeconds(3);
                }
                await Task.Delay(50);
            }
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
