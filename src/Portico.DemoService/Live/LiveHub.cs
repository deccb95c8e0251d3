using System.Threading.Channels;

namespace Portico.DemoService.Live;

/// <summary>A request pushed to a resident's devices: its identifier and the text shown on the card.</summary>
internal sealed record PushedRequest(long Id, string Text);

/// <summary>
/// Who listens right now: one channel per open device stream (keyed by its user), one per open staff console
/// (keyed by its organisation). Publishing never waits: a listener that falls behind loses the oldest news,
/// which is harmless since both sides fetch the whole state after a push. Each listener holds the check of the
/// credential it was opened with (a token, a console session): when an account's credentials change (a password
/// changed or reset, a console signed out) <see cref="Recheck"/> ends at once every stream of that account whose
/// credential no longer opens anything.
/// </summary>
internal sealed class LiveHub
{
    private const int Backlog = 32;

    private readonly Lock _gate = new();
    private readonly Dictionary<long, List<Listener<PushedRequest>>> _devices = new();
    private readonly Dictionary<long, List<Listener<bool>>> _consoles = new();

    private sealed record Listener<T>(Channel<T> Channel, long UserId, Func<bool> Valid);

    /// <summary>Open device streams, for tests and the console's own display.</summary>
    public int DeviceCount(long userId)
    {
        lock (_gate)
        {
            return _devices.TryGetValue(userId, out var list) ? list.Count : 0;
        }
    }

    /// <param name="valid">Whether the token the stream was opened with still opens it.</param>
    public Subscription<PushedRequest> ListenAsDevice(long userId, Func<bool> valid) => Listen(_devices, userId, userId, valid);

    /// <param name="valid">Whether the console's session is still open.</param>
    public Subscription<bool> ListenAsConsole(long organisationId, long userId, Func<bool> valid) =>
        Listen(_consoles, organisationId, userId, valid);

    public void PushRequest(long userId, PushedRequest request) => Publish(_devices, userId, request);

    /// <summary>Something the console shows has changed for the organisation (a request, an answer, a gate).</summary>
    public void Changed(long organisationId) => Publish(_consoles, organisationId, true);

    /// <summary>The account's credentials changed: each of its streams whose credential no longer holds ends now.</summary>
    public void Recheck(long userId)
    {
        List<Listener<PushedRequest>> devices;
        List<Listener<bool>> consoles;
        lock (_gate)
        {
            devices = _devices.TryGetValue(userId, out var list) ? list.ToList() : [];
            consoles = _consoles.Values.SelectMany(l => l).Where(l => l.UserId == userId).ToList();
        }

        // The checks ask the store, so they run outside the hub's lock.
        foreach (var device in devices.Where(l => !l.Valid())) device.Channel.Writer.TryComplete();
        foreach (var console in consoles.Where(l => !l.Valid())) console.Channel.Writer.TryComplete();
    }

    private Subscription<T> Listen<T>(Dictionary<long, List<Listener<T>>> table, long key, long userId, Func<bool> valid)
    {
        var channel = Channel.CreateBounded<T>(new BoundedChannelOptions(Backlog)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        var listener = new Listener<T>(channel, userId, valid);
        lock (_gate)
        {
            if (!table.TryGetValue(key, out var list))
            {
                table[key] = list = new List<Listener<T>>();
            }

            list.Add(listener);
        }

        return new Subscription<T>(channel.Reader, () =>
        {
            lock (_gate)
            {
                if (table.TryGetValue(key, out var list) && list.Remove(listener) && list.Count == 0)
                {
                    table.Remove(key);
                }
            }
        });
    }

    private void Publish<T>(Dictionary<long, List<Listener<T>>> table, long key, T item)
    {
        Listener<T>[] targets;
        lock (_gate)
        {
            targets = table.TryGetValue(key, out var list) ? list.ToArray() : [];
        }

        foreach (var listener in targets)
        {
            listener.Channel.Writer.TryWrite(item);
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
