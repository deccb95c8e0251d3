namespace Portico.DemoService;

/// <summary>
/// Who holds which account among the demo's buildings started together, for discovery: each building answers
/// an e-mail address it does not hold with the address of the building that does.
/// </summary>
internal sealed class DemoDirectory
{
    private volatile DemoServer[] _servers = [];

    public void Add(DemoServer server) => _servers = [.. _servers, server];

    /// <summary>The address of the building that holds the account, or null when none does.</summary>
    public string? AddressOf(string? email) => _servers.FirstOrDefault(s => s.Holds(email))?.BaseAddress;
}

/// <summary>
/// Every building of the demo, each a service of its own at its own address, started together. Discovery at
/// any of them answers each e-mail address with its own building's address.
/// </summary>
public sealed class DemoServers : IAsyncDisposable
{
    private DemoServers(IReadOnlyList<DemoServer> buildings) => Buildings = buildings;

    /// <summary>The buildings in the order of <see cref="DemoBuilding.All"/>; the first is the usual one.</summary>
    public IReadOnlyList<DemoServer> Buildings { get; }

    public DemoServer First => Buildings[0];

    /// <summary>Where the app asks which building holds an account (any building answers alike).</summary>
    public string DiscoveryUrl => First.DiscoveryUrl;

    /// <summary>The service that holds the building.</summary>
    public DemoServer this[DemoBuilding building] => Buildings.First(b => b.Building == building);

    /// <summary>
    /// Starts every building. <paramref name="options"/> are the first building's; each other building listens on
    /// its port of <paramref name="ports"/> (0 or none given: a free one) and keeps its data in a folder of its own
    /// inside the first one's. A start that fails stops what it had started.
    /// </summary>
    public static async Task<DemoServers> StartAsync(DemoServerOptions options, IReadOnlyList<int>? ports = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var directory = new DemoDirectory();
        var started = new List<DemoServer>();
        try
        {
            for (var i = 0; i < DemoBuilding.All.Count; i++)
            {
                var building = DemoBuilding.All[i];
                // Every other setting is the caller's, for each building alike.
                var server = await DemoServer.StartAsync(options with
                {
                    Building = building,
                    Directory = directory,
                    Port = ports is { } p && i < p.Count ? p[i] : i == 0 ? options.Port : 0,
                    DataFolder = FolderOf(options.DataFolder, building),
                    Log = options.Log is { } log && building.Slug.Length > 0 ? line => log($"{building.Slug}: {line}") : options.Log,
                });
                started.Add(server);
                directory.Add(server);
            }
        }
        catch
        {
            foreach (var server in started) await server.DisposeAsync();
            throw;
        }

        return new DemoServers(started);
    }

    /// <summary>The folder of a building's data: the first building's is the folder itself, as before there were two.</summary>
    public static string? FolderOf(string? folder, DemoBuilding building) =>
        folder is null || building.Slug.Length == 0 ? folder : Path.Combine(folder, building.Slug);

    public async ValueTask DisposeAsync()
    {
        foreach (var server in Buildings) await server.DisposeAsync();
    }
}
