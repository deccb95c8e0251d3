/*
 * Checks how DesktopNotificationService hands notifications to the desktop and to the app, using a
 * shell script in place of notify-send. The script records its arguments in a temporary folder and
 * prints the reply that counts as a click. Service events arrive through the shared FrameLoop, so
 * a test must tick it after Deliver before looking at what was received. Each test gets its own
 * folder, created in the constructor and deleted in Dispose.
 */
using System.Text;
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Tests.Window;

/// <summary>Notifications that reach the desktop: shown through notify-send, reported to the app, a click reported as a tap.</summary>
public sealed class DesktopNotificationDeliveryTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-deliver-" + Guid.NewGuid().ToString("N"));
    private readonly FrameLoop _frames = new(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog());

    public DesktopNotificationDeliveryTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    // A stand-in for notify-send that writes its arguments (NUL-separated) and answers as if clicked.
    private NotifySend FakeNotifySend()
    {
        var script = Path.Combine(_folder, "notify-send");
        // The arguments go to args.tmp and are then renamed, so a reader that finds "args" finds
        // it complete. "default" is printed only after that, so once a tap is reported the file is
        // already there.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\0' \"$@\" > \"$(dirname \"$0\")/args.tmp\"\n" +
                                  "mv \"$(dirname \"$0\")/args.tmp\" \"$(dirname \"$0\")/args\"\necho default\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return NotifySend.Find(new MemoryDebugLog(), _folder) ?? throw new InvalidOperationException("not found");
    }

    private string ArgsFile => Path.Combine(_folder, "args");

    /// <summary>
    /// Ticks the loop until the condition holds, because the click comes from another process at an
    /// unknown moment. Throws after ten seconds instead of hanging.
    /// </summary>
    private void TickUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException();
            _frames.Tick();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_delivered_notification_is_shown_without_a_shell_reported_on_a_tick_and_its_click_becomes_a_tap()
    {
        var service = new DesktopNotificationService(_frames, _folder, new MemoryDebugLog(), FakeNotifySend());
        var received = new List<IReadOnlyList<PushNotification>>();
        var tapped = new List<PushNotification>();
        service.NotificationsReceived += list => received.Add(list);
        service.NotificationClicked += tapped.Add;
        service.Enable(true);

        // The text carries two command substitutions that would create this file if a shell ever
        // expanded them, so its absence at the end shows the text was passed literally.
        var marker = Path.Combine(_folder, "pwned");
        var notification = new PushNotification("-h; visita", $"$(touch {marker}) `touch {marker}`\nsegunda línea");
        await Task.Run(() => service.Deliver([notification]));
        Assert.Empty(received); // raised on the interface thread, inside a tick
        _frames.Tick();
        Assert.Equal(notification, Assert.Single(Assert.Single(received)));

        TickUntil(() => tapped.Count > 0);
        Assert.Equal(notification, Assert.Single(tapped));
        // The script ends each argument with a NUL, so the last one is trimmed before splitting:
        // "a\0b\0" gives two entries, not a third empty one.
        var args = Encoding.UTF8.GetString(File.ReadAllBytes(ArgsFile)).TrimEnd('\0').Split('\0');
        Assert.Equal(NotifySend.Arguments(notification), args);
        // The title starts with a dash, so "--" has to come before it to keep it from being read
        // as an option.
        Assert.Equal(new[] { "--", "-h; visita", notification.Text }, args[^3..]);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void While_disabled_nothing_is_shown_but_the_app_still_hears_of_it()
    {
        var service = new DesktopNotificationService(_frames, _folder, new MemoryDebugLog(), FakeNotifySend());
        var received = 0;
        service.NotificationsReceived += _ => received++;

        service.Deliver([new PushNotification("a", "b")]);
        service.Deliver([]);
        _frames.Tick();
        // Leaves time for a wrongly started script to write its file, since the check below is for
        // something absent.
        Thread.Sleep(300);

        // Two deliveries, one event: the empty list raises nothing.
        Assert.Equal(1, received);
        Assert.False(File.Exists(ArgsFile));
    }
}
