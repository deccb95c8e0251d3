using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.Tests.Desktop;

/// <summary>
/// The built-in demo service, a process of its own started beside the first frame: its buildings' addresses are
/// known at once, requests wait for its first start, and whatever ends it, it is started again.
/// </summary>
public sealed class DemoStartTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each has its own folder and no
    /// remembered port carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-demostart-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryDebugLog _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Built anew on every read, but always over the same folder, so Settings.DemoFolder in a test
    /// is the folder the service was started with.
    /// </summary>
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
        var listening = await demo.Ready;
        Assert.NotNull(listening);
        // Each building listens where its address was settled, and comes back there next time.
        Assert.Equal(demo.Addresses, listening);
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
        var listening = await demo.Ready;
        Assert.NotNull(listening);
        Assert.NotEqual(demo.Address, listening[0]);
        Assert.False(outcome.Failed, outcome.Error);
        // The stored address of a signed-in user still leads to the service; another service's address is left alone.
        Assert.Equal(listening[0] + "/api/Userapi", demo.Resolve(demo.Address + "/api/Userapi"));
        Assert.Equal($"http://127.0.0.1:{taken}0/api", demo.Resolve($"http://127.0.0.1:{taken}0/api"));
        Assert.Equal(listening[1] + "/api/Userapi", demo.Resolve(demo.Addresses[1] + "/api/Userapi"));
    }

    [Fact]
    public async Task A_demo_that_is_killed_leaves_requests_failing_as_unreachable_until_it_is_back_on_its_address()
    {
        var restart = new TaskCompletionSource();
        var pauses = 0;
        await using var demo = DemoStart.Begin(Settings, "clave-de-prueba", _log, (_, stop) =>
        {
            Interlocked.Increment(ref pauses);
            return restart.Task.WaitAsync(stop);
        });
        using var client = new ServiceClient(_log, TimeSpan.FromSeconds(30));
        Assert.False((await Discover(demo, client)).Failed);
        var first = demo.ProcessId;
        Assert.NotEqual(0, first);
        Assert.NotEqual(Environment.ProcessId, first);

        using (var child = Process.GetProcessById(first))
        {
            child.Kill();
            await child.WaitForExitAsync();
        }
        // Held before its restart: the service is out of reach, and a request says so rather than waiting.
        while (Volatile.Read(ref pauses) == 0) await Task.Delay(20);
        var meanwhile = await Discover(demo, client);
        Assert.True(meanwhile.Failed);
        Assert.Equal(ServiceClient.CannotConnect, meanwhile.Error);

        var back = demo.Listening();
        restart.SetResult();
        Assert.Equal(demo.Addresses, await back);
        Assert.NotEqual(first, demo.ProcessId);
        var again = await Discover(demo, client);
        Assert.False(again.Failed, again.Error);
        Assert.Contains(demo.Address, again.Text);
    }

    [Fact]
    public async Task Its_process_ends_when_it_is_stopped()
    {
        var demo = DemoStart.Begin(Settings, "clave-de-prueba", _log);
        Assert.NotNull(await demo.Ready);
        using var child = Process.GetProcessById(demo.ProcessId);

        await demo.DisposeAsync();

        Assert.True(child.HasExited);
        // It stopped when asked, not killed.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("did not stop in time"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("starts again"));
    }
}
