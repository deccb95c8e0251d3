/*
 * Runs two demo buildings in process, signs one resident in to each through the app harness, and
 * points a single DesktopNotificationService at the shell's live account list. The service opens
 * one push stream an account. A request announced at the second building then travels over its
 * stream and the service's frame loop to the recording notifier. Nothing moves unless the test
 * ticks both the service's frames and the app, so each wait goes through TickUntil.
 */
using System.Collections.Concurrent;
using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Tests.Demo;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>One push channel an account signed in: each building's stream with its own token, ended at its sign-out.</summary>
public sealed class BuildingChannelsTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private sealed class Notifier : IDesktopNotifier
    {
        /// <summary>
        /// Concurrent, so recording stays sound whichever thread calls Show while the test reads.
        /// </summary>
        public ConcurrentQueue<PushNotification> Shown { get; } = new();
        public void Show(PushNotification notification, Action<NotificationAction> onAction) => Shown.Enqueue(notification);
        public void WithdrawRequests() { }
        public void Close(string requestId) { }
        public void KeepOnly(IReadOnlyCollection<string> waitingRequestIds) { }
    }

    [Fact]
    public async Task Each_building_signed_in_has_its_own_stream_its_requests_name_it_and_its_sign_out_ends_only_its_own()
    {
        await using var demo = await DemoServers.StartAsync(new DemoServerOptions());
        var (aromos, castanos) = (demo[DemoBuilding.LosAromos], demo[DemoBuilding.LosCastanos]);
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);
        app.SignIn(DemoBuilding.LosAromos.Resident.Email, DemoServerOptions.DefaultDemoPassword);
        app.Invoke(app.Sm.AgregarEdificio);
        app.SignIn(DemoBuilding.LosCastanos.Resident.Email, DemoServerOptions.DefaultDemoPassword);
        var accounts = app.Sm.Shell.Accounts.All;
        Assert.Equal(2, accounts.Count);

        var log = new MemoryDebugLog();
        var frames = new FrameLoop(new SystemClock(), log);
        var desktop = new Notifier();
        // The last delegate throws if it is called: accounts, their APIs and news of changes come
        // from the shell through the three properties set below.
        using var service = new DesktopNotificationService(frames, _scratch.Path, log, desktop,
            new PushSettings(() => null, TimeSpan.FromSeconds(30), () => throw new InvalidOperationException("one channel an account"))
            {
                Accounts = () => app.Sm.Shell.Accounts.All,
                ApiOf = app.Sm.Shell.ApiOf,
                FollowChanges = follow => app.Sm.Shell.Accounts.Changed += follow,
            });
        // This computer registered with each building, as the app's bridge does at each sign-in.
        var device = "desktop;" + service.InstallationId();
        // Servers and accounts are paired by position, so this relies on the list keeping the
        // order of sign-in: Los Aromos first, Los Castaños second.
        foreach (var (server, account) in new[] { (aromos, accounts[0]), (castanos, accounts[1]) })
        {
            using var caller = new DemoCaller(server);
            using var registered = await caller.Get("/api/Notificacion", account.Token, ("Data", account.UserName + ";" + device));
            registered.EnsureSuccessStatusCode();
        }
        service.Enable(true);
        service.Initialize(true, 0, false);

        // Checks the condition before each tick, so one that already holds returns at once. After
        // 30 seconds it throws with the log's lines, which show how far the channels got.
        void TickUntil(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}: {string.Join(" / ", log.Lines)}");
                frames.Tick();
                app.Tick();
                Thread.Sleep(5);
            }
        }

        TickUntil(() => aromos.OpenPushStreams(DemoBuilding.LosAromos.Resident.Email) == 1
            && castanos.OpenPushStreams(DemoBuilding.LosCastanos.Resident.Email) == 1, "a stream at each building");
        Assert.Equal(2, service.Channels.Count);

        var id = castanos.Announce(DemoBuilding.LosCastanos.Resident.Email, "Marta Lagos");
        TickUntil(() => desktop.Shown.Any(n => n.Text.Contains("Marta Lagos")), "building 2's request on the desktop");
        var shown = desktop.Shown.Single(n => n.Text.Contains("Marta Lagos"));
        // The data carries the account's slot before the request id, so an answer can find its
        // building: slot 1 and id 7 would give "1|7".
        Assert.Equal((PushChannel.Headline("Los Castaños"), $"{accounts[1].Slot}|{id}"), (shown.Title, shown.Data));

        // Signing out of building 2 (shown) ends its channel only.
        app.Invoke(app.Sm.Logout);
        app.Settle();
        // The server notices the closed stream a little later, hence the wait. The other building
        // is counted only afterwards, when a wrongly ended stream has had time to show.
        TickUntil(() => castanos.OpenPushStreams(DemoBuilding.LosCastanos.Resident.Email) == 0, "building 2's stream ended");
        Assert.Equal(1, aromos.OpenPushStreams(DemoBuilding.LosAromos.Resident.Email));
        Assert.Single(service.Channels);
    }
}
