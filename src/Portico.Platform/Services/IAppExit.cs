namespace Portico.Platform.Services;

/// <summary>Ends the program with an exit code.</summary>
public interface IAppExit
{
    void Exit(int code);
}
