using System.Collections.Concurrent;
using System.Diagnostics;
using Portico.Desktop.DBus;
using Portico.Platform.Logging;

namespace Portico.Tests.Support;

/// <summary>A desktop notification daemon on a private bus, as the walk through a day sees it.</summary>
internal interface IDesktopDaemon : IDisposable
{
    /// <summary>Whether a notification whose body holds this text has been shown.</summary>
    bool Showed(string text);

    /// <summary>The summary of the first notification whose body holds this text, or null.</summary>
    string? SummaryOf(string text);

    /// <summary>How many notifications the daemon still shows.</summary>
    int StillShown();

    /// <summary>What it was given, for a failure's message.</summary>
    string Seen { get; }
}

/// <summary>The test's stand-in daemon.</summary>
internal sealed class StandInDaemon(FakeNotificationServer server) : IDesktopDaemon
{
    public static async Task<IDesktopDaemon> StartAsync(PrivateSessionBus bus) => new StandInDaemon(await FakeNotificationServer.StartAsync(bus));

    public bool Showed(string text) => server.Calls.Any(c => c.Body.Contains(text, StringComparison.Ordinal));

    public string? SummaryOf(string text) => server.Calls.FirstOrDefault(c => c.Body.Contains(text, StringComparison.Ordinal))?.Summary;

    // A notification replaced keeps its id; one closed is not shown any more.
    public int StillShown() => server.Calls.Select(c => c.Id).Distinct().Count(id => !server.Closed.Contains(id));

    public string Seen => string.Join(" / ", server.Calls.Select(c => $"{c.Id}: {c.Body}")) + " closed: " + string.Join(",", server.Closed);

    public void Dispose() => server.Dispose();
}

/// <summary>
/// The real dunst, on the test's display and bus, printing every notification it gets. Its notifications never
/// time out, so one that goes was closed by Portico.
/// </summary>
internal sealed class DunstDaemon : IDesktopDaemon
{
    private readonly Process _dunst;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-dunst-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string _bus;
    /// <summary>
    /// Filled by the process's output callback on another thread while the test reads it, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _printed = new();

    private DunstDaemon(PrivateSessionBus bus)
    {
        _bus = bus.Address;
        Directory.CreateDirectory(_folder);
        var config = Path.Combine(_folder, "dunstrc");
        // A timeout of 0 keeps a notification until it is closed, and it is set for all three
        // urgencies so that StillShown does not fall merely because time passed.
        File.WriteAllText(config, """
            [urgency_low]
                timeout = 0
            [urgency_normal]
                timeout = 0
            [urgency_critical]
                timeout = 0
            """);
        var start = new ProcessStartInfo("dunst") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-print", "-config", config }) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus;
        try
        {
            _dunst = Process.Start(start) ?? throw new InvalidOperationException("dunst did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("This test needs dunst (apt-get install dunst; .ci/test installs it).");
        }
        _dunst.OutputDataReceived += (_, e) => { if (e.Data != null) _printed.Enqueue(e.Data); };
        // Error output is read and dropped: left unread, a full pipe would block dunst.
        _dunst.ErrorDataReceived += (_, _) => { };
        _dunst.BeginOutputReadLine();
        _dunst.BeginErrorReadLine();
    }

    public static async Task<IDesktopDaemon> StartAsync(PrivateSessionBus bus)
    {
        var daemon = new DunstDaemon(bus);
        using var connection = await bus.ConnectAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // A running process is not enough, because a notification sent before dunst owns the
        // service name would not reach it. The loop asks every 50 ms and gives up after 20
        // seconds, or at once if dunst has exited.
        while (!await SessionBus.HasOwnerAsync(connection, DBusNotifier.Service, new MemoryDebugLog(), "waiting for dunst"))
        {
            if (DateTime.UtcNow > deadline || daemon._dunst.HasExited)
            {
                // The caller never receives this instance, so it has to be disposed here or the
                // process and folder would stay.
                daemon.Dispose();
                throw new InvalidOperationException("dunst did not take the notification service's name on the test's bus");
            }
            await Task.Delay(50);
        }
        return daemon;
    }

    /// <summary>
    /// Looks just at printed lines that start with "body:", so a match in a summary or another
    /// field does not count, and the text must stand on that same line.
    /// </summary>
    public bool Showed(string text) =>
        _printed.Any(l => l.TrimStart().StartsWith("body:", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));

    // dunst prints each notification as lines of "field: 'value'", the summary before the body.
    public string? SummaryOf(string text)
    {
        var lines = _printed.Select(l => l.TrimStart()).ToList();
        var body = lines.FindIndex(l => l.StartsWith("body:", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));
        var summary = body < 0 ? -1 : lines.FindLastIndex(body, l => l.StartsWith("summary:", StringComparison.Ordinal));
        return summary < 0 ? null : lines[summary]["summary:".Length..].Trim().Trim('\'');
    }

    /// <summary>
    /// Notifications dunst holds back in its queue are still open, so they count along with those
    /// on screen: two displayed and one waiting make 3.
    /// </summary>
    public int StillShown() => Count("displayed") + Count("waiting");

    public string Seen => string.Join(" / ", _printed.Where(l => l.TrimStart().StartsWith("body:", StringComparison.Ordinal)));

    private int Count(string which)
    {
        var start = new ProcessStartInfo("dunstctl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("count");
        start.ArgumentList.Add(which);
        // dunstctl talks to dunst over the session bus, so it needs the test's bus; otherwise it
        // would ask the desktop's own.
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus;
        using var count = Process.Start(start)!;
        var text = count.StandardOutput.ReadToEnd();
        count.WaitForExit(10000);
        // Output that is not a number gives -1. If neither count can be read the sum is -2, which
        // cannot be mistaken for no notifications left.
        return int.TryParse(text.Trim(), out var n) ? n : -1;
    }

    public void Dispose()
    {
        // dunst is stopped, with up to five seconds to go, before the folder holding its
        // configuration is deleted.
        try { _dunst.Kill(); _dunst.WaitForExit(5000); } catch (InvalidOperationException) { }
        _dunst.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
