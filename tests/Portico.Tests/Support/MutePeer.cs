using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>A program on the bus that owns a name and takes every call made to it, but never answers any.</summary>
internal sealed class MutePeer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private int _calls;

    private MutePeer(DBusConnection connection) => _connection = connection;

    public static async Task<MutePeer> StartAsync(PrivateSessionBus bus, string name)
    {
        var peer = new MutePeer(await bus.ConnectAsync());
        peer._connection.AddMethodHandler(peer);
        await peer._connection.RequestNameAsync(name, RequestNameOptions.None);
        return peer;
    }

    public int Calls => Volatile.Read(ref _calls);
    public string Path => "/";
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Interlocked.Increment(ref _calls);
        // Kept open, unanswered, for as long as the peer lives.
        context.DisposesAsynchronously = true;
        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
