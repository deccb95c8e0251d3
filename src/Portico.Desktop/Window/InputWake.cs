using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// Wakes the interface thread as soon as the X server sends anything to the window: on raylib's own connection
/// (found by <see cref="XSockets"/>) or on Portico's input connection, so a tap is handled at once and an idle
/// window need not poll. It only watches the connections' sockets; reading the events stays with the interface
/// thread, which re-arms the watch after each poll.
/// </summary>
internal sealed class InputWake : IDisposable
{
    private readonly int[] _fds;
    private readonly string?[] _identities;
    private readonly Action<bool> _wake;
    private readonly int _input;
    private readonly ManualResetEventSlim _armed = new(true);
    private readonly Thread _thread;
    private volatile bool _stopping;

    private InputWake(int[] fds, int input, Action<bool> wake)
    {
        _fds = fds;
        _input = input;
        _identities = fds.Select(XSockets.Identity).ToArray();
        _wake = wake;
        _thread = new Thread(Watch) { IsBackground = true, Name = "input wake" };
        _thread.Start();
    }

    /// <summary>
    /// Watches the sockets; null where there is nothing to watch. <paramref name="wake"/> hears whether Portico's input
    /// connection (<paramref name="input"/>, or -1) was among those with something to read.
    /// </summary>
    public static InputWake? Start(IReadOnlyCollection<int> fds, int input, Action<bool> wake) =>
        fds.Count == 0 || !OperatingSystem.IsLinux() ? null : new InputWake(fds.ToArray(), input, wake);

    /// <summary>False once every socket it watched has closed: nothing wakes the interface thread any more.</summary>
    public bool Watching { get; private set; } = true;

    /// <summary>The interface thread has read what was waiting: watch again.</summary>
    public void Rearm() => _armed.Set();

    private unsafe void Watch()
    {
        var polls = stackalloc PollFd[_fds.Length];
        var count = _fds.Length;
        while (!_stopping)
        {
            // After a wake, wait until the events were read, or the same bytes would wake it again at once.
            if (!_armed.Wait(250)) continue;
            for (var i = 0; i < count; i++) polls[i] = new PollFd { Fd = _fds[i], Events = PollIn };
            var ready = poll(polls, (nuint)count, 250);
            if (_stopping) return;
            if (ready < 0) continue;
            // A connection closed under it (its number may since name something else) is watched no more.
            var woken = false;
            var input = false;
            for (var i = 0; i < count; i++)
            {
                if ((polls[i].Revents & (PollNval | PollHup | PollErr)) == 0 && XSockets.Identity(polls[i].Fd) == _identities[i])
                {
                    var readable = (polls[i].Revents & PollIn) != 0;
                    woken |= readable;
                    input |= readable && polls[i].Fd == _input;
                    continue;
                }
                polls[i] = polls[count - 1];
                _fds[i] = _fds[count - 1];
                _identities[i] = _identities[count - 1];
                count--;
                i--;
            }
            if (count == 0)
            {
                Watching = false;
                return;
            }
            if (!woken) continue;
            _armed.Reset();
            _wake(input);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _armed.Set();
        // A watch that does not end in time (a poll that hangs) keeps its event: disposing it under the thread
        // would end the process.
        if (_thread.Join(TimeSpan.FromSeconds(1))) _armed.Dispose();
    }

    private const short PollIn = 1, PollErr = 8, PollHup = 16, PollNval = 32;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int poll(PollFd* fds, nuint count, int timeout);
}
