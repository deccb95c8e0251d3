using System.Globalization;

namespace Portico.Tests.Support;

public sealed record HarnessOptions
{
    public string DiscoveryUrl { get; init; } = "http://127.0.0.1:9/api/GetIP";
    public bool AllowInsecureHttp { get; init; }
    public CultureInfo? Culture { get; init; }
    public DateTime? Now { get; init; }
    public string? DemoNote { get; init; }
    /// <summary>Where the store lives instead of the run's own folder (a test's own disk, say).</summary>
    public string? StoreFolder { get; init; }
}
