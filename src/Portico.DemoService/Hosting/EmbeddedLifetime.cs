
namespace Portico.DemoService.Hosting;

/// <summary>
/// The server runs inside another program (the desktop app, a test run), which owns Ctrl+C and
/// signals; the server stops only when disposed.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
