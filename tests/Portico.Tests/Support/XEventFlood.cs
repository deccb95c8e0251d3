namespace Portico.Tests.Support;

/// <summary>
/// Keeps X events coming to a window, once started, from a thread and a connection of its own (Xlib's connections
/// are not shared across threads) until disposed, as a moving pointer and a busy desktop do while a program closes.
/// The connection is opened at once, so a start costs nothing but the first event.
/// </summary>
internal sealed class XEventFlood : IDisposable
{
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _go = new();
    private volatile bool _stopping;

    public XEventFlood(ulong window)
    {
        var x = new X11Client();
        _thread = new Thread(() =>
        {
            using (x)
            {
                _go.Wait();
                for (var step = 0; !_stopping; step++)
                {
                    x.Nudge(window, step);
                    Thread.Sleep(1);
                }
            }
        }) { IsBackground = true, Name = "X event flood" };
        _thread.Start();
    }

    public void Start() => _go.Set();

    public void Dispose()
    {
        _stopping = true;
        _go.Set();
        _thread.Join();
        _go.Dispose();
    }
}
