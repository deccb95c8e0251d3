using System.Net;
using System.Net.Sockets;
using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.Tests.Desktop;

/// <summary>The built-in demo service started beside the first frame: its address is known at once, and requests wait for it.</summary>
public sealed class DemoStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-demostart-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryDebugLog _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private DesktopSettings Settings => new()
    {
        DataFolder = Path.Combine(_folder, "data"),
        LogFolder = Path.Combine(_folder, "log"),
        CacheFolder = Path.Combine(_folder, "cache"),
    };

    // Discovery as the app sends it, through the gate, straight after the start began.
    private static async Task<Outcome> Discover(DemoStart demo, ServiceClient client) =>
        await demo.Gate(client).SendAsync(new ServiceRequest(HttpVerb.Get, demo.DiscoveryUrl).Header("Email", "residente@demo.portico.cl"));

    [Fact]
    public async Task A_request_sent_before_the_service_listens_waits_for_it_and_is_answered()
    {
        await using var demo = DemoStart.Begin(Settings, "clave-de-prueba", _log);
        using var client = new ServiceClient(_log, TimeSpan.FromSeconds(30));

        var outcome = await Discover(demo, client);

        Assert.False(outcome.Failed, outcome.Error);
        var servers = await demo.Ready;
        Assert.NotNull(servers);
        // Each building listens where its address was settled, and comes back there next time.
        Assert.Equal(demo.Addresses, servers.Buildings.Select(b => b.BaseAddress));
        Assert.Equal(2, demo.Addresses.Distinct().Count());
        Assert.Contains(demo.Address, outcome.Text);
        Assert.Equal(new Uri(demo.Address).Port, DemoPort.Remembered(Settings.DemoFolder));
        Assert.Equal(new Uri(demo.Addresses[1]).Port, DemoPort.Remembered(DemoServers.FolderOf(Settings.DemoFolder, DemoBuilding.LosCastanos)!));
    }

    [Fact]
    public async Task When_its_usual_port_is_taken_requests_meant_for_it_reach_the_service_where_it_listens()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        Directory.CreateDirectory(Settings.DemoFolder);
        DemoPort.Remember(Settings.DemoFolder, taken);

        await using var demo = DemoStart.Begin(Settings, "clave-de-prueba", _log);
        using var client = new ServiceClient(_log, TimeSpan.FromSeconds(30));
        var outcome = await Discover(demo, client);

        Assert.Equal($"http://127.0.0.1:{taken}", demo.Address);
        var servers = await demo.Ready;
        Assert.NotNull(servers);
        var server = servers.First;
        Assert.NotEqual(demo.Address, server.BaseAddress);
        Assert.False(outcome.Failed, outcome.Error);
        // The stored address of a signed-in user still leads to the service; another service's address is left alone.
        Assert.Equal(server.BaseAddress + "/api/Userapi", demo.Resolve(demo.Address + "/api/Userapi"));
        Assert.Equal($"http://127.0.0.1:{taken}0/api", demo.Resolve($"http://127.0.0.1:{taken}0/api"));
        Assert.Equal(servers.Buildings[1].BaseAddress + "/api/Userapi", demo.Resolve(demo.Addresses[1] + "/api/Userapi"));
    }
}
