namespace Portico.Platform.Logging;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>The debug log. Callers never hand it a password, token or recovery code.</summary>
public interface IDebugLog
{
    void Write(LogLevel level, string message);
}

public static class DebugLogExtensions
{
    public static void Log(this IDebugLog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warn(this IDebugLog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this IDebugLog log, string message) => log.Write(LogLevel.Error, message);
}
