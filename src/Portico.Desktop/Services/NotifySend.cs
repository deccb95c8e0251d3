using System.Diagnostics;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>
/// Shows a notification on the desktop through libnotify's notify-send, and reports a click on it. The
/// program is started directly with its arguments one by one, never through a shell, and "--" ends its
/// options, so a title or text from outside is only ever shown.
/// </summary>
public sealed class NotifySend : IDesktopNotifier
{
    public const string ProgramName = "notify-send";
    public const string OpenAction = "default";

    /// <summary>How long a shown notification is watched for a click before its helper is stopped.</summary>
    public static readonly TimeSpan WatchLimit = TimeSpan.FromMinutes(5);

    private readonly string _executable;
    private readonly IDebugLog _log;

    public NotifySend(string executable, IDebugLog log)
    {
        _executable = executable;
        _log = log;
    }

    /// <summary>notify-send from the PATH, or null where libnotify is not installed.</summary>
    public static NotifySend? Find(IDebugLog log, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would run whatever the current folder holds.
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, ProgramName);
            if (File.Exists(candidate)) return new NotifySend(candidate, log);
        }
        return null;
    }

    public static IReadOnlyList<string> Arguments(PushNotification notification)
    {
        var title = string.IsNullOrWhiteSpace(notification.Title) ? "Portico" : notification.Title;
        return
        [
            "--app-name=Portico",
            "--action=" + OpenAction + "=Abrir",
            "--wait",
            "--",
            title,
            notification.Text ?? "",
        ];
    }

    /// <summary>Shows the notification and returns at once; <paramref name="onOpened"/> runs (on a worker thread) if it is clicked.</summary>
    public void Show(PushNotification notification, Action<NotificationAction> onAction) =>
        Show(notification, () => onAction(NotificationAction.Open));

    public void Show(PushNotification notification, Action onOpened)
    {
        var start = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var argument in Arguments(notification)) start.ArgumentList.Add(argument);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warn($"notifications: {ProgramName} could not be started: {e.Message}");
            return;
        }
        process.StandardInput.Close();
        _ = Watch(process, onOpened);
    }

    private async Task Watch(Process process, Action onOpened)
    {
        using (process)
        using (var limit = new CancellationTokenSource(WatchLimit))
        {
            try
            {
                var errors = process.StandardError.ReadToEndAsync(limit.Token);
                while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
                {
                    if (line.Trim() == OpenAction) onOpened();
                }
                await process.WaitForExitAsync(limit.Token);
                var error = (await errors).Trim();
                if (process.ExitCode != 0)
                    _log.Warn($"notifications: {ProgramName} ended with code {process.ExitCode}: {error}");
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
            }
            catch (Exception e)
            {
                _log.Warn($"notifications: {ProgramName}: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
