using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>Asks the window loop to close the window and end the program with a code.</summary>
public sealed class WindowExit : IAppExit
{
    private int _code = -1;

    public int? Code => Volatile.Read(ref _code) is var c && c >= 0 ? c : null;
    public bool IsRequested => Code.HasValue;

    /// <summary>Raised on the asking thread by the first request, so a sleeping loop wakes for it.</summary>
    public event Action? Requested;

    /// <summary>The first request wins; may be called from a signal handler's thread.</summary>
    public void Exit(int code)
    {
        if (Interlocked.CompareExchange(ref _code, Math.Max(0, code), -1) == -1) Requested?.Invoke();
    }
}
