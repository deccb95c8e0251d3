using System.Net;
using System.Net.Sockets;
using Portico.DemoService;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.Desktop.Services;

/// <summary>
/// The built-in demo service, its buildings each at an address of its own, started in the background. Their
/// addresses are settled before they listen (the port each had last time, or a free one), so the screen can be
/// built and shown at once; a request sent meanwhile waits for them through <see cref="Gate"/>. Should a port be
/// taken after all, the buildings listen on others and the gate sends what was meant for each there.
/// </summary>
internal sealed class DemoStart : IAsyncDisposable
{
    private readonly Task<DemoServers?> _server;

    private DemoStart(string[] addresses, Task<DemoServers?> server)
    {
        Addresses = addresses;
        _server = server;
    }

    /// <summary>Where the app finds the first building's service: "http://127.0.0.1:" and the port.</summary>
    public string Address => Addresses[0];

    /// <summary>Each building's address, in the order of <see cref="DemoBuilding.All"/>.</summary>
    public IReadOnlyList<string> Addresses { get; }

    public string DiscoveryUrl => Address + "/api/GetIP";

    /// <summary>The running buildings, or null when they could not be started (logged).</summary>
    public Task<DemoServers?> Ready => _server;

    public static DemoStart Begin(DesktopSettings settings, string password, IDebugLog log)
    {
        // The demo's accounts and visits live in memory when its folder takes no writes.
        var folder = Writable(settings.DemoFolder) ? settings.DemoFolder : null;
        if (folder is null)
            log.Warn($"The demo service cannot write {settings.DemoFolder}; its data lives in memory for this run");
        // Each building remembers its port in its own folder (the first one's is the demo folder itself).
        var ports = new int[DemoBuilding.All.Count];
        for (var i = 0; i < ports.Length; i++)
        {
            var port = DemoPort.Remembered(BuildingFolder(settings, DemoBuilding.All[i]));
            // Two buildings never share a port, whatever was remembered or probed.
            while (port == 0 || ports[..i].Contains(port)) port = FreePort();
            ports[i] = port;
        }
        var addresses = ports.Select(p => $"http://127.0.0.1:{p}").ToArray();
        return new DemoStart(addresses, Task.Run(() => Start(settings, folder, password, ports, log)));
    }

    private static string BuildingFolder(DesktopSettings settings, DemoBuilding building) =>
        DemoServers.FolderOf(settings.DemoFolder, building)!;

    private static async Task<DemoServers?> Start(DesktopSettings settings, string? folder, string password, int[] ports, IDebugLog log)
    {
        Task<DemoServers> On(int[] p) => DemoServers.StartAsync(new DemoServerOptions
        {
            DataFolder = folder,
            DemoPassword = password,
            Log = line => log.Write(LogLevel.Debug, "demo: " + line),
        }, p);
        try
        {
            DemoServers demo;
            try
            {
                demo = await On(ports);
            }
            catch (IOException e)
            {
                log.Warn($"A demo building's port ({string.Join(", ", ports)}) is taken ({e.Message}); they listen on others, and requests meant for each go there");
                demo = await On(new int[ports.Length]);
            }
            foreach (var building in demo.Buildings)
            {
                DemoPort.Remember(BuildingFolder(settings, building.Building), new Uri(building.BaseAddress).Port);
                log.Log($"No service configured: using the built-in demo building {building.Building.Name} at {building.BaseAddress}");
                log.Log($"Its staff console, where the lobby announces visitors: {building.ConsoleUrl}");
            }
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

    /// <summary>A service address as the running service has it: a settled address mapped to where its building listens.</summary>
    public string Resolve(string url)
    {
        if (!_server.IsCompletedSuccessfully || _server.Result is not { } demo) return url;
        for (var i = 0; i < Addresses.Count; i++)
        {
            var settled = Addresses[i];
            var actual = demo.Buildings[i].BaseAddress;
            if (actual != settled && (url == settled || url.StartsWith(settled + "/", StringComparison.Ordinal)))
                return actual + url[settled.Length..];
        }
        return url;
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
