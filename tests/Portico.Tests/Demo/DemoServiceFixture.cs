using System.Text;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>One in-memory demo service and one plain HttpClient for the whole class.</summary>
public sealed class DemoServiceFixture : IAsyncLifetime
{
    public SteppedClock Clock { get; } = new();
    public DemoServer Server { get; private set; } = null!;
    // Header values go out as UTF-8, as the app's client sends them.
    public HttpClient Http { get; } = new(new SocketsHttpHandler { RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8 });

    public async Task InitializeAsync() => Server = await DemoServer.StartAsync(new DemoServerOptions { Clock = Clock });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
