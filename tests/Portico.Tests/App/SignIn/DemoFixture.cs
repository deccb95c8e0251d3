using Portico.DemoService;

namespace Portico.Tests.App.SignIn;

/// <summary>The demo service, started once for the sign-in and profile tests.</summary>
public sealed class DemoFixture : IAsyncLifetime
{
    public DemoServer Server { get; private set; } = null!;
    public string DiscoveryUrl => Server.DiscoveryUrl;

    public async Task InitializeAsync() => Server = await DemoServer.StartAsync(new DemoServerOptions());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
