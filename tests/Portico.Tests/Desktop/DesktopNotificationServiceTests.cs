/*
 * Starts the notification service several times over one folder, as repeated runs of the app
 * would, and checks what it raises. Initialize only queues its events; ticks of the FrameLoop then
 * raise "ready" and after it the registration, whose identifier is kept in a file in that folder.
 */
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Logging;

namespace Portico.Tests.Desktop;

public sealed class DesktopNotificationServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-notify-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void Starting_reports_ready_on_the_next_frame_then_this_installations_lasting_identifier()
    {
        var frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog());
        var events = new List<string>();
        // One run of the app: a new service over the shared folder, returning the registration as
        // "desktop:" and the identifier. The events are cleared at the end so that the next run
        // can again assert that none came early.
        string Run()
        {
            var service = new DesktopNotificationService(frames, _folder, new MemoryDebugLog());
            service.Initialized += () => events.Add("ready");
            service.RegistrationIdObtained += (provider, id) => events.Add($"{provider}:{id}");
            service.Enable(true);
            Assert.True(service.Initialize(true, 0, false));
            Assert.Empty(events); // nothing is raised inside the call
            // Three ticks leave room for the two events to fall on different frames, and would
            // also reveal an extra one.
            for (var i = 0; i < 3; i++) frames.Tick();
            Assert.Equal(2, events.Count);
            Assert.Equal("ready", events[0]);
            var registration = events[1];
            events.Clear();
            return registration;
        }

        var first = Run();
        Assert.Matches("^desktop:[0-9a-f]{32}$", first);
        Assert.Equal(first, Run()); // a later run of the same installation keeps its identifier
        var file = Path.Combine(_folder, DesktopNotificationService.IdFileName);
        // The file is for its owner only. Unix file modes cannot be read on Windows, hence the
        // condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Run again expects exactly two events, so a damaged file must neither stop the start nor
        // add an event.
        File.WriteAllText(file, "damaged");
        Assert.NotEqual(first, Run()); // an unreadable identifier is replaced, not sent
    }
}
