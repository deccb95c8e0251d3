using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// Wakes the interface thread as soon as the X server sends input to Portico's own input connection, so a tap
/// is handled at once rather than at the next poll. It only watches the connection's socket; reading the
/// events stays with the interface thread, which re-arms the watch after each poll.
/// </summary>
internal sealed class InputWake : IDisposable
{
    private readonly int _fd;
    private readonly Action _wake;
    private readonly ManualResetEventSlim _armed = new(true);
    private readonly Thread _thread;
    private volatile bool _stopping;

    private InputWake(int fd, Action wake)
    {
        _fd = fd;
        _wake = wake;
        _thread = new Thread(Watch) { IsBackground = true, Name = "input wake" };
        _thread.Start();
    }

    /// <summary>Watches the X connection's socket; null where there is nothing to watch.</summary>
    public static InputWake? Start(int fd, Action wake) =>
        fd < 0 || !OperatingSystem.IsLinux() ? null : new InputWake(fd, wake);

    /// <summary>The interface thread has read what was waiting: watch again.</summary>
    public void Rearm() => _armed.Set();

    private unsafe void Watch()
    {
        var polls = stackalloc PollFd[1];
        while (!_stopping)
        {
            // After a wake, wait until the events were read, or the same bytes would wake it again at once.
            if (!_armed.Wait(250)) continue;
            polls[0] = new PollFd { Fd = _fd, Events = PollIn };
            var ready = poll(polls, 1, 250);
            if (ready <= 0 || _stopping) continue;
            _armed.Reset();
            _wake();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _armed.Set();
        _thread.Join(TimeSpan.FromSeconds(1));
        _armed.Dispose();
    }

    private const short PollIn = 1;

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
