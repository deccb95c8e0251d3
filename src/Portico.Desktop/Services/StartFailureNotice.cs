using Portico.App.Texts;
using Portico.Desktop.DBus;
using Portico.Platform.Logging;

namespace Portico.Desktop.Services;

/// <summary>
/// Why Portico did not open, told where its user can see it. Started from the launcher there is no terminal and
/// what goes to stderr is read by nobody, so the reason goes to the desktop's notifications too; started from a
/// terminal, stderr says it already.
/// </summary>
internal static class StartFailureNotice
{
    // The process is ending: a desktop that does not answer by then is not waited for.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    public static string Title(bool english) => Words.For(english).StartFailedTitle;

    /// <summary>Why a start that found this data folder's Portico running ends without bringing it forward.</summary>
    public static string NoAnswer(bool english) => Words.For(english).RunningButSilent;

    public static void Tell(string reason, bool english, IDebugLog log)
    {
        if (!Console.IsErrorRedirected) return;
        using var notifier = new DBusNotifier(log);
        try
        {
            if (!notifier.ShowNoticeAsync(Title(english), reason).Wait(Limit))
                log.Write(LogLevel.Debug, "notifications: the desktop did not take the notice in time");
        }
        catch (AggregateException e)
        {
            log.Write(LogLevel.Debug, $"notifications: the notice could not be shown: {e.GetBaseException().Message}");
        }
    }
}
