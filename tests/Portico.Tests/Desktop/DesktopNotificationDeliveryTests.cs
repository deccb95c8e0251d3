/*
 * Follows a notification from Deliver to the desktop and back to the app's events.
 * RecordingNotifier takes the desktop's place: it keeps each notification with its callback, and
 * the test calls that callback as a user's click would. Deliveries and clicks may come from any
 * thread, but the service raises its events only inside a tick of the FrameLoop, so each step is
 * followed by Tick before its events are checked.
 */
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Tests.Desktop;

/// <summary>Notifications that reach the desktop: shown, reported to the app, and what the user does with them.</summary>
public sealed class DesktopNotificationDeliveryTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-deliver-" + Guid.NewGuid().ToString("N"));
    private readonly FrameLoop _frames = new(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog());

    /// <summary>
    /// The folder is made for every test, so Dispose can delete it without asking whether it
    /// exists.
    /// </summary>
    public DesktopNotificationDeliveryTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>Shows nothing; keeps what it was asked to show and lets the test act on it.</summary>
    private sealed class RecordingNotifier : IDesktopNotifier
    {
        /// <summary>
        /// The callback is kept beside the notification because it is the only way back: calling it
        /// stands for a press on a button or on the notification itself.
        /// </summary>
        public List<(PushNotification Notification, Action<NotificationAction> Act)> Shown { get; } = new();

        public int Withdrawals { get; private set; }

        public void Show(PushNotification notification, Action<NotificationAction> onAction) => Shown.Add((notification, onAction));

        public void WithdrawRequests() => Withdrawals++;

        public List<string> Closed { get; } = new();

        public void Close(string requestId) => Closed.Add(requestId);

        public List<IReadOnlyCollection<string>> Kept { get; } = new();

        public void KeepOnly(IReadOnlyCollection<string> waitingRequestIds) => Kept.Add(waitingRequestIds);
    }

    [Fact]
    public async Task A_delivered_request_is_shown_and_reported_on_a_tick_and_what_is_done_with_it_reaches_the_app()
    {
        var desktop = new RecordingNotifier();
        var raised = 0;
        // Counts the calls that bring the window forward, to tell a click from an answer.
        var service = new DesktopNotificationService(_frames, _folder, new MemoryDebugLog(), desktop, bringForward: () => raised++);
        var received = new List<IReadOnlyList<PushNotification>>();
        var tapped = new List<PushNotification>();
        var answered = new List<(PushNotification, bool)>();
        service.NotificationsReceived += received.Add;
        service.NotificationClicked += tapped.Add;
        service.NotificationAnswered += (n, yes) => answered.Add((n, yes));
        // Without this call the service would raise its events but show nothing, as the other test
        // checks.
        service.Enable(true);

        var visit = new PushNotification("Portico", "Visita de Pedro Rojas en portería", "12");
        // Run on a pool thread, as a push connection would deliver, to show that the call itself
        // raises nothing.
        await Task.Run(() => service.Deliver([visit]));
        Assert.Empty(received); // raised on the interface thread, inside a tick
        _frames.Tick();
        Assert.Equal(visit, Assert.Single(Assert.Single(received)));
        var (shown, act) = Assert.Single(desktop.Shown);
        Assert.Equal(visit, shown);

        // Both actions come from outside the interface thread and must wait for the next tick,
        // like the delivery.
        await Task.Run(() => act(NotificationAction.Accept));
        await Task.Run(() => act(NotificationAction.Open));
        Assert.Empty(answered);
        _frames.Tick();
        Assert.Equal((visit, true), Assert.Single(answered));
        Assert.Equal(visit, Assert.Single(tapped));
        // Two actions but one raise: accepting from the desktop leaves the window where it is, and
        // only Open brings it forward.
        Assert.Equal(1, raised); // a click brings the window forward

        _frames.SetFocus(false);
        // Losing the focus withdraws nothing; only gaining it does.
        Assert.Equal(0, desktop.Withdrawals);
        _frames.SetFocus(true);
        Assert.Equal(1, desktop.Withdrawals); // the window in front: its cards answer, the desktop's copies go
    }

    [Fact]
    public void While_disabled_nothing_is_shown_but_the_app_still_hears_of_it()
    {
        var desktop = new RecordingNotifier();
        var service = new DesktopNotificationService(_frames, _folder, new MemoryDebugLog(), desktop);
        var received = 0;
        service.NotificationsReceived += _ => received++;

        // Enable is never called here, so the service is in its initial state, disabled.
        service.Deliver([new PushNotification("a", "b")]);
        service.Deliver([]);
        _frames.Tick();

        // One event from two deliveries: the empty list raises none.
        Assert.Equal(1, received);
        Assert.Empty(desktop.Shown);
    }
}
