using System.Net;
using System.Net.Sockets;
using Portico.DemoService;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.Desktop.Services;

/// <summary>
/// The built-in demo service, started in the background. Its address is settled before it listens (the port it
/// had last time, or a free one), so the screen can be built and shown at once; a request sent meanwhile waits
/// for it through <see cref="Gate"/>. Should that port be taken after all, the service listens on another and the
/// gate sends what was meant for the first there.
/// </summary>
internal sealed class DemoStart : IAsyncDisposable
{
    private readonly Task<DemoServer?> _server;

    private DemoStart(string address, Task<DemoServer?> server)
    {
        Address = address;
        _server = server;
    }

    /// <summary>Where the app finds the service: "http://127.0.0.1:" and the port.</summary>
    public string Address { get; }

    public string DiscoveryUrl => Address + "/api/GetIP";

    /// <summary>The running service, or null when it could not be started (logged).</summary>
    public Task<DemoServer?> Ready => _server;

    public static DemoStart Begin(DesktopSettings settings, string password, IDebugLog log)
    {
        // The demo's accounts and visits live in memory when its folder takes no writes.
        var folder = Writable(settings.DemoFolder) ? settings.DemoFolder : null;
        if (folder is null)
            log.Warn($"The demo service cannot write {settings.DemoFolder}; its data lives in memory for this run");
        var remembered = DemoPort.Remembered(settings.DemoFolder);
        var port = remembered != 0 ? remembered : FreePort();
        var address = $"http://127.0.0.1:{port}";
        return new DemoStart(address, Task.Run(() => Start(settings, folder, password, port, address, log)));
    }

    private static async Task<DemoServer?> Start(DesktopSettings settings, string? folder, string password, int port,
        string address, IDebugLog log)
    {
        Task<DemoServer> On(int p) => DemoServer.StartAsync(new DemoServerOptions
        {
            Port = p,
            DataFolder = folder,
            DemoPassword = password,
            Log = line => log.Write(LogLevel.Debug, "demo: " + line),
        });
        try
        {
            DemoServer demo;
            try
            {
                demo = await On(port);
            }
            catch (IOException e)
            {
                log.Warn($"The demo service's port {port} is taken ({e.Message}); it listens on another, and requests meant for {address} go there");
                demo = await On(0);
            }
            DemoPort.Remember(settings.DemoFolder, new Uri(demo.BaseAddress).Port);
            log.Log($"No service configured: using the built-in demo service at {demo.BaseAddress}");
            log.Log($"The demo's staff console, where the lobby announces visitors: {demo.ConsoleUrl}");
            return demo;
        }
        catch (Exception e)
        {
            log.Error($"The built-in demo service could not be started: {e.GetType().Name}: {e.Message}");
            return null;
        }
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
        if (!_server.IsCompletedSuccessfully || _server.Result is not { } demo || demo.BaseAddress == Address) return url;
        return url == Address || url.StartsWith(Address + "/", StringComparison.Ordinal) ? demo.BaseAddress + url[Address.Length..] : url;
    }

    /// <summary>A client whose requests wait for the service to be up.</summary>
    public IServiceClient Gate(IServiceClient inner) => new GatedClient(this, inner);

    private sealed class GatedClient(DemoStart demo, IServiceClient inner) : IServiceClient
    {
        public async Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default) =>
            await inner.SendAsync(await Ready(request, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);

        public async Task<OpenAnswer> OpenAsync(ServiceRequest request, CancellationToken cancellationToken = default) =>
            await inner.OpenAsync(await Ready(request, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);

        // Waits for the service, then points the request at where it listens.
        private async Task<ServiceRequest> Ready(ServiceRequest request, CancellationToken cancellationToken)
        {
            if (!demo._server.IsCompleted) await demo._server.WaitAsync(cancellationToken).ConfigureAwait(false);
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

    /// <summary>Stops the service, once it is up (a start still under way is waited for, within the limit).</summary>
    public async ValueTask DisposeAsync()
    {
        if (!_server.Wait(TimeSpan.FromSeconds(10)) || _server.Result is not { } demo) return;
        await demo.DisposeAsync();
    }
}
