using System.Threading.Channels;

namespace Portico.DemoService.Live;

/// <summary>A request pushed to a resident's devices: its identifier and the text shown on the card.</summary>
internal sealed record PushedRequest(long Id, string Text);

/// <summary>
/// Who listens right now: one channel per open device stream (keyed by its user), one per open staff console
/// (keyed by its organisation). Publishing never waits: a listener that falls behind loses the oldest news,
/// which is harmless since both sides fetch the whole state after a push.
/// </summary>
internal sealed class LiveHub
{
    private const int Backlog = 32;

    private readonly Lock _gate = new();
    private readonly Dictionary<long, List<Channel<PushedRequest>>> _devices = new();
    private readonly Dictionary<long, List<Channel<bool>>> _consoles = new();

    /// <summary>Open device streams, for tests and the console's own display.</summary>
    public int DeviceCount(long userId)
    {
        lock (_gate)
        {
            return _devices.TryGetValue(userId, out var list) ? list.Count : 0;
        }
    }

    public Subscription<PushedRequest> ListenAsDevice(long userId) => Listen(_devices, userId);

    public Subscription<bool> ListenAsConsole(long organisationId) => Listen(_consoles, organisationId);

    public void PushRequest(long userId, PushedRequest request) => Publish(_devices, userId, request);

    /// <summary>Something the console shows has changed for the organisation (a request, an answer, a gate).</summary>
    public void Changed(long organisationId) => Publish(_consoles, organisationId, true);

    private Subscription<T> Listen<T>(Dictionary<long, List<Channel<T>>> table, long key)
    {
        var channel = Channel.CreateBounded<T>(new BoundedChannelOptions(Backlog)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        lock (_gate)
        {
            if (!table.TryGetValue(key, out var list))
            {
                table[key] = list = new List<Channel<T>>();
            }

            list.Add(channel);
        }

        return new Subscription<T>(channel.Reader, () =>
        {
            lock (_gate)
            {
                if (table.TryGetValue(key, out var list) && list.Remove(channel) && list.Count == 0)
                {
                    table.Remove(key);
                }
            }
        });
    }

    private void Publish<T>(Dictionary<long, List<Channel<T>>> table, long key, T item)
    {
        Channel<T>[] targets;
        lock (_gate)
        {
            targets = table.TryGetValue(key, out var list) ? list.ToArray() : [];
        }

        foreach (var channel in targets)
        {
            channel.Writer.TryWrite(item);
        }
    }
}

/// <summary>One open listener; disposing it stops the news.</summary>
internal sealed class Subscription<T>(ChannelReader<T> reader, Action release) : IDisposable
{
    private int _released;

    public ChannelReader<T> Reader { get; } = reader;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            release();
        }
    }
}
