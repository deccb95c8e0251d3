using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>Asks the window loop to close the window and end the program with a code.</summary>
public sealed class WindowExit : IAppExit
{
    public int? Code { get; private set; }
    public bool Requested => Code.HasValue;

    public void Exit(int code) => Code ??= code;
}
