namespace Portico.DemoService.Hosting;

/// <summary>What the endpoints need besides the store: the settings, the log and the own address.</summary>
internal sealed record DemoContext(DemoServerOptions Options, DemoLog Log, ListenAddress Address);
