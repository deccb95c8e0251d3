/*
 * Runs a PushChannel against real HTTP services on the local machine: the demo service, a peer
 * with scripted answers, and small stream services written inside the tests. The session is
 * normally read from a preference store in a temporary folder, filled by SignedIn before the
 * channel starts. The channel reports through callbacks that fill _delivered, _waiting and
 * _lookups, and TickUntil ticks the frame loop until the expected state is reached. Log lines
 * serve as evidence too, for refusals, dropped streams and events passed over. xUnit builds a new
 * instance for each test case, so these lists and the folder are not shared between cases.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>The desktop's push channel against the demo service's stream, against hostile services, and against a service without one.</summary>
public sealed class PushChannelTests : IDisposable
{
    private const string Resident = "residente@demo.portico.cl";
    private const string Device = "desktop;equipo-de-prueba";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-push-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryDebugLog _log = new();
    /// <summary>
    /// Notifications in the order the channel handed them over, over all its calls; tests index
    /// into it, so a test that clears it starts counting from zero again.
    /// </summary>
    private readonly List<PushNotification> _delivered = new();
    /// <summary>
    /// One entry for each report of the ids still waiting at the service. The last entry is the
    /// current state, and it may name requests that were delivered long before.
    /// </summary>
    private readonly List<IReadOnlyCollection<string>> _waiting = new();
    private readonly PreferenceStore _store;
    private readonly ServiceClient _client;
    /// <summary>
    /// Counts deliveries of an empty list, by which the channel tells the app to look for requests
    /// itself when an event could not be read.
    /// </summary>
    private int _lookups;

    public PushChannelTests()
    {
        _store = PreferenceStore.Open(Path.Combine(_folder, "store"), PrefKeys.Protected, _log);
        _client = new ServiceClient(_log, TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The client and the store are closed before their folder is deleted, so that no file in it is
    /// still in use. The folder may not exist, hence the check.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _store.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // Signed in as the app leaves it in the store; the channel reads the session from there, as in the program.
    private void SignedIn(string address, string token, string email = Resident)
    {
        // The channel's default session is built from these values, so they have to be written
        // before it can connect.
        _store.SetString(PrefKeys.URL, address);
        _store.SetString(PrefKeys.Token, token);
        _store.SetString(PrefKeys.UserName, email);
        _store.SetInt(PrefKeys.Login, (int)SignInOutcome.Succeeded);
    }

    /// <summary>
    /// Builds the app's service layer on the test's own store, client and log, with recording or
    /// fake parts for what would touch the desktop. The account holder reads the same store that
    /// SignedIn writes, and the discovery address stays on the local machine.
    /// </summary>
    private ServiceApi Api(FrameLoop frames) => new(new AppServices
    {
        Store = _store,
        Client = _client,
        Log = _log,
        Frames = frames,
        Settings = new AppSettings { DiscoveryUrl = "http://127.0.0.1:9/api/GetIP" },
        ShareSheet = new RecordingShareSheet(),
        Notifications = new FakeNotificationService(),
        Surface = new HeadlessSurface(),
        Exit = new RecordingExit(),
        CacheFolder = _folder,
    }, new Portico.App.Accounts.AccountHolder(_store));

    /// <summary>
    /// By default the session is taken from the store anew at each call, so a test changes who is
    /// signed in by changing the store or by passing its own function, where null means signed out.
    /// The polling interval is 30 seconds unless a test gives one.
    /// </summary>
    private PushChannel Channel(FrameLoop frames, Func<PushSession?>? session = null, TimeSpan? poll = null, string device = Device) =>
        new(frames, _log, Api(frames), session ?? (() => PushSession.Of(AccountAt.Stored(_store))), device, list =>
        {
            if (list.Count == 0) _lookups++;
            _delivered.AddRange(list);
        }, _waiting.Add, poll ?? TimeSpan.FromSeconds(30));

    /// <summary>
    /// Ticks the loop on the test's own thread until the condition holds. The condition is tested
    /// before the first tick, so one that is already true returns at once. The deadline runs on
    /// real time, so a test with a manual clock still ends, and the exception carries the log lines
    /// to show how far the channel got.
    /// </summary>
    private void TickUntil(FrameLoop frames, Func<bool> done, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(20));
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what + ": " + string.Join(" / ", _log.Lines));
            frames.Tick();
            Thread.Sleep(5);
        }
    }

    private int Logged(string part) => _log.Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Signs the resident in over HTTP and registers this device, as the app does at sign-in.</summary>
    private async Task<string> SignInAndRegister(DemoServer demo, string device = Device)
    {
        using var http = new HttpClient();
        using var token = await http.PostAsync(demo.BaseAddress + "/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = Resident, ["password"] = DemoServerOptions.DefaultDemoPassword, ["grant_type"] = "password",
        }));
        // The demo service grants the token for a password form; the same token then registers the
        // device and is stored as the session, so all three belong to one sign-in.
        var access = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        await Register(demo, access, device);
        SignedIn(demo.BaseAddress, access);
        return access;
    }

    /// <summary>
    /// Registers a device without touching the store, so a test can register a second one for the
    /// same token. The Data header is the e-mail, a semicolon and the device, which itself contains
    /// a semicolon.
    /// </summary>
    private static async Task Register(DemoServer demo, string access, string device)
    {
        using var http = new HttpClient();
        using var register = new HttpRequestMessage(HttpMethod.Get, demo.BaseAddress + "/api/Notificacion");
        register.Headers.Add("Authorization", "Bearer " + access);
        register.Headers.Add("Data", Resident + ";" + device);
        (await http.SendAsync(register)).EnsureSuccessStatusCode();
    }

    /// <summary>A service whose stream answers each opening with what <paramref name="round"/> writes for it.</summary>
    private static async Task<(WebApplication Service, string Address)> StreamService(Func<int, HttpContext, Task> round,
        Func<HttpContext, Task>? waiting = null)
    {
        // Counts stream openings so that a test can answer the first one differently from later
        // ones. It is raised with Interlocked because requests may run at the same time; the first
        // round is 1.
        var opened = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the address is known only after StartAsync
        // and is read from Urls below.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var service = builder.Build();
        service.MapGet(PushChannel.StreamPath, async (HttpContext http) =>
        {
            http.Response.ContentType = "text/event-stream";
            await round(Interlocked.Increment(ref opened), http);
        });
        // Unless a test says otherwise, the polling path answers that nothing waits, so a
        // delivered request can only have come through the stream.
        service.MapGet(PushChannel.PollPath, waiting ?? (http => http.Response.WriteAsync("null")));
        await service.StartAsync();
        return (service, service.Urls.Single().TrimEnd('/'));
    }

    /// <summary>
    /// Flushes first, so that what was written reaches the channel although the response does not
    /// end. It then waits until the client goes away; that cancellation is the normal end and is
    /// swallowed.
    /// </summary>
    private static async Task StayOpen(HttpContext http)
    {
        await http.Response.Body.FlushAsync();
        try { await Task.Delay(Timeout.Infinite, http.RequestAborted); } catch (OperationCanceledException) { }
    }

    /// <summary>
    /// A missing or blank building name gives the general headline, and a real one is trimmed
    /// before it is put in.
    /// </summary>
    [Theory]
    [InlineData(null, "Visita en portería")]
    [InlineData("  ", "Visita en portería")]
    [InlineData(" Los Aromos ", "Visita en Los Aromos")]
    public void A_requests_headline_names_the_building_when_the_account_names_one(string? building, string headline) =>
        Assert.Equal(headline, PushChannel.Headline(building));

    [Fact]
    public async Task A_pushed_request_arrives_as_its_event_carries_it_and_the_stream_comes_back_after_the_service_restarts()
    {
        // The data folder is named here and handed to both server instances, so the second one
        // knows the token, the registration and the requests of the first.
        var data = Path.Combine(_folder, "demo");
        var demo = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = data });
        try
        {
            var token = await SignInAndRegister(demo);
            var frames = new FrameLoop(new SystemClock(), _log);
            using var channel = Channel(frames);
            channel.Start();
            // Waits for both ends and for the first report of waiting ids: the channel may count
            // itself connected before the answer to its question about waiting requests has come.
            TickUntil(frames, () => channel.Connected && demo.OpenPushStreams(Resident) == 1 && _waiting.Count == 1, "the stream open");
            Assert.Equal(1, channel.Openings);
            // What already waits (the demo's own visitor) is delivered once the stream opens.
            var seeded = _waiting[0].Order().ToArray();
            Assert.Equal(seeded, _delivered.Select(n => n.Data).Order());
            // Emptied so that the counts and indexes below concern only requests announced from
            // here on.
            _delivered.Clear();

            var id = demo.Announce(Resident, "Pedro Rojas");
            TickUntil(frames, () => _delivered.Count == 1, "the pushed request");
            Assert.Equal(new PushNotification("Visita en portería", "Visita de Pedro Rojas en portería, ¿autorizas el ingreso?", id.ToString()),
                _delivered[0]);

            // The service goes away (the stream is cut) and comes back on the same address with the same data; a
            // visitor announced while it was closed is delivered once it opens again, the others not twice.
            var port = new Uri(demo.BaseAddress).Port;
            await demo.DisposeAsync();
            // The cut must be noticed before the service returns; otherwise Connected could still
            // be true from the old stream and the later wait would prove nothing.
            TickUntil(frames, () => !channel.Connected, "the cut noticed");
            demo = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = data, Port = port });
            var meanwhile = demo.Announce(Resident, "Marta Gómez");
            // Two deliveries are the earlier request and the one announced in between. A repeat of
            // any request already shown would push the count past two.
            TickUntil(frames, () => channel.Connected && _delivered.Count == 2, "the stream open again");
            Assert.Equal(2, channel.Openings);
            Assert.Equal(meanwhile.ToString(), _delivered[1].Data);
            // The waiting list still names every unanswered request, the seeded ones included,
            // although those were not delivered a second time.
            Assert.Equal(seeded.Append(id.ToString()).Append(meanwhile.ToString()).Order(), _waiting[^1].Order());

            var third = demo.Announce(Resident, "Luis Tapia");
            TickUntil(frames, () => _delivered.Count == 3, "the request pushed after the restart");
            Assert.Equal(third.ToString(), _delivered[2].Data);
            // The access token must not appear in any log line, neither from the refused
            // connections nor from the reopening.
            Assert.DoesNotContain(_log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        }
        finally
        {
            // The variable holds whichever server was started last, so this stops the second one
            // after a full run. A using declaration could not be assigned anew, which is why the
            // test has a finally block.
            await demo.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_channel_asks_what_waits_with_the_very_request_the_app_sends()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // The polling answer is a JSON string holding the id, a semicolon and the text. The stream
        // says only that it is ready, so the request can reach the channel only by asking.
        peer.Answer("/api/Userapi", body: "null")
            .Answer(PushChannel.PollPath, body: "\"31;Visita de Ana\"", contentType: "application/json")
            .Answer(PushChannel.StreamPath, body: "event: ready\ndata: \n\n", contentType: "text/event-stream");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        app.Settle();
        // Taken after the app has settled and before the channel exists, so this is the app's own
        // request. The count beside it lets the later search skip all the app sent and find the
        // first one after it.
        var fromApp = peer.Requests.Last(r => r.Path == PushChannel.PollPath);
        var before = peer.Requests.Count(r => r.Path == PushChannel.PollPath);

        using var channel = new PushChannel(app.Frames, app.Log, app.Sm.Shell.Api,
            () => PushSession.Of(app.Sm.Shell.Account), Device, _delivered.AddRange, _waiting.Add, TimeSpan.FromSeconds(30));
        channel.Start();
        TickUntil(app.Frames, () => _delivered.Count == 1, "what waits, asked once the stream opened");
        var fromChannel = peer.Requests.Where(r => r.Path == PushChannel.PollPath).Skip(before).First();

        Assert.Equal((fromApp.Method, fromApp.Target), (fromChannel.Method, fromChannel.Target));
        // The whole header list is compared, so a header added to one of the two paths and not to
        // the other makes this fail.
        Assert.Equal(fromApp.Headers, fromChannel.Headers);
        Assert.Equal(fromApp.Body, fromChannel.Body);
        Assert.Equal(("ana@example.cl", "Bearer tok-123"), (fromChannel.Header("Email"), fromChannel.Header("Authorization")));
        Assert.Equal(new PushNotification("Visita en portería", "Visita de Ana", "31"), _delivered[0]);

        var stream = peer.Requests.First(r => r.Path == PushChannel.StreamPath);
        Assert.Equal((Device, "Bearer tok-123", "text/event-stream"), (stream.Header("Data"), stream.Header("Authorization"), stream.Header("Accept")));
    }

    [Fact]
    public async Task Signing_out_closes_the_stream_and_an_unregistered_device_is_refused_until_it_registers()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        var token = await SignInAndRegister(demo);
        // Captured by the session function below, so setting it to false signs the channel out
        // without changing the store.
        var signedIn = true;
        var frames = new FrameLoop(new SystemClock(), _log);
        using var channel = Channel(frames, () => signedIn ? PushSession.Of(AccountAt.Stored(_store)) : null, device: "desktop;otro-equipo");
        channel.Start();
        // The channel presents a device name the service has not registered, though the token is
        // good; the refusal shows as 403 in the log.
        TickUntil(frames, () => Logged("403") > 0, "the refusal");
        Assert.False(channel.Connected);
        Assert.False(channel.Polling); // a refusal is not a service without a stream

        // The same channel gets in after this without being restarted, so it must go on trying
        // after a refusal.
        await Register(demo, token, "desktop;otro-equipo");
        TickUntil(frames, () => channel.Connected, "the stream open once registered");

        signedIn = false;
        // Checked at both ends: the channel no longer counts itself connected, and the service no
        // longer holds an open stream for the resident.
        TickUntil(frames, () => !channel.Connected && demo.OpenPushStreams(Resident) == 0, "the stream closed at sign-out");
    }

    [Fact]
    public async Task Without_a_stream_the_service_is_asked_every_interval_and_only_new_requests_are_delivered()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // A 404 on the stream path is what makes the channel fall back to polling. The answer
        // packs several requests into one string, parted by a bar, each as id and text.
        peer.Answer(PushChannel.StreamPath, status: 404)
            .Answer(PushChannel.PollPath, body: "\"7;Visita de Pedro|8;Visita de Marta\"", contentType: "application/json");
        // The interval is measured on this clock, which moves only by Advance, so the test need
        // not wait 30 real seconds.
        var clock = new ManualClock(new DateTime(2026, 12, 22, 10, 0, 0));
        var frames = new FrameLoop(clock, _log);
        var interval = TimeSpan.FromSeconds(30);
        SignedIn(peer.BaseUrl, "tok-1", "ana@example.cl");
        using var channel = Channel(frames, poll: interval);
        int Polls() => peer.Requests.Count(r => r.Path == PushChannel.PollPath);

        channel.Start();
        TickUntil(frames, () => Polls() == 1 && _delivered.Count == 2, "the first question");
        Assert.True(channel.Polling);
        Assert.Equal(["7", "8"], _delivered.Select(n => n.Data));
        var poll = peer.Requests.Last(r => r.Path == PushChannel.PollPath);
        Assert.Equal("ana@example.cl", poll.Header("Email"));
        Assert.Equal("Bearer tok-1", poll.Header("Authorization"));

        clock.Advance(interval - TimeSpan.FromSeconds(2));
        // At 28 of 30 seconds no question is due. The twenty ticks with short sleeps give a
        // premature one time to arrive, so the count of one means something.
        for (var i = 0; i < 20; i++) { frames.Tick(); Thread.Sleep(5); }
        Assert.Equal(1, Polls());

        // Request 8 is in both answers and 9 is new, so the second round adds one delivery to the
        // first two and the total is three.
        peer.Answer(PushChannel.PollPath, body: "\"8;Visita de Marta|9;Visita de Luis\"", contentType: "application/json");
        clock.Advance(TimeSpan.FromSeconds(2));
        TickUntil(frames, () => Polls() == 2 && _delivered.Count == 3, "the second question");
        Assert.Equal("9", _delivered[2].Data);
        Assert.Equal(["8", "9"], _waiting[^1]); // 7 no longer waits: its notification can go
        // Openings counts streams that really opened, so the refused attempt leaves it at zero.
        Assert.Equal(0, channel.Openings);
        Assert.Equal(1, Logged("offers no event stream"));
        Assert.Single(peer.Requests, r => r.Path == PushChannel.StreamPath); // asked once, not at every round
    }

    // An id that is an object or a boolean, a text with a lone surrogate or of the wrong kind, no JSON, no object.
    private static readonly string[] HostileEvents =
    [
        "{\"id\":{\"a\":1},\"text\":\"x\"}",
        "{\"id\":true,\"text\":\"x\"}",
        "{\"id\":5,\"text\":\"Visita \\ud800 de nadie\"}",
        "{\"id\":5,\"text\":12}",
        "{not json",
        "[1,2]",
    ];

    [Fact]
    public async Task Every_malformed_event_is_passed_over_with_one_line_and_push_goes_on()
    {
        var hostile = HostileEvents;
        var (service, address) = await StreamService(async (_, http) =>
        {
            await http.Response.WriteAsync("event: ready\ndata: \n\n");
            // The bad events come before the good one on the same stream, so the good one arrives
            // only if the channel gets past all of them without dropping the connection.
            foreach (var data in hostile) await http.Response.WriteAsync("event: request\ndata: " + data + "\n\n");
            await http.Response.WriteAsync("event: request\ndata: {\"id\":21,\"text\":\"Visita de Luis\"}\n\n");
            await StayOpen(http);
        });
        await using var _ = service;
        SignedIn(address, "tok-1");
        var frames = new FrameLoop(new SystemClock(), _log);
        using var channel = Channel(frames);
        channel.Start();

        TickUntil(frames, () => _delivered.Count == 1, "the good request after the bad ones");
        Assert.Equal(new PushNotification("Visita en portería", "Visita de Luis", "21"), _delivered[0]);
        Assert.Equal(hostile.Length, Logged("an event passed over"));
        Assert.True(channel.Connected);
        Assert.Equal(1, channel.Openings);
        // A lower bound, one lookup for each bad event, because other empty deliveries would count
        // here too.
        Assert.True(_lookups >= hostile.Length); // what an event could not carry, the app looks for itself
    }

    public static TheoryData<string> Floods => new() { "an event of 100 KB", "a line without end" };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_stream_beyond_its_bounds_is_dropped_and_opened_again(string flood)
    {
        var (service, address) = await StreamService(async (round, http) =>
        {
            await http.Response.WriteAsync("event: ready\ndata: \n\n");
            // Only the first opening is flooded; the second gets a good request, whose arrival
            // proves that the channel came back.
            if (round == 1)
            {
                if (flood == "a line without end")
                {
                    // Far more than a line may hold, and never a line's end.
                    var chunk = new string('x', 64 * 1024);
                    // Forty chunks of 64 KB make 2.5 MB without a line end. The loop stops early
                    // once the channel hangs up, as nobody is left to read.
                    for (var i = 0; i < 40 && !http.RequestAborted.IsCancellationRequested; i++)
                        await http.Response.WriteAsync(chunk, http.RequestAborted);
                }
                else
                {
                    // Many short lines: each is fine, the event is not.
                    await http.Response.WriteAsync("event: request\n");
                    // Each line is 1,007 bytes with its prefix and line end, so a hundred of them
                    // make an event of about 100 KB.
                    var line = "data: " + new string('y', 1000) + "\n";
                    for (var i = 0; i < 100; i++) await http.Response.WriteAsync(line);
                    await http.Response.WriteAsync("\n");
                }
                // The service keeps the connection open, so the second opening is due to the
                // channel's own limit and not to a stream that ended.
                await StayOpen(http);
                return;
            }
            // The id is a string here and a number in other tests; both forms end up as text in
            // Data.
            await http.Response.WriteAsync("event: request\ndata: {\"id\":\"8\",\"text\":\"Visita de Marta\"}\n\n");
            await StayOpen(http);
        });
        await using var _ = service;
        SignedIn(address, "tok-1");
        var frames = new FrameLoop(new SystemClock(), _log);
        using var channel = Channel(frames);
        channel.Start();

        TickUntil(frames, () => _delivered.Count == 1, "the request on the second stream");
        Assert.Equal("8", _delivered[0].Data);
        Assert.Equal(2, channel.Openings);
        Assert.Equal(1, Logged("the stream is opened again"));
    }

    [Fact]
    public async Task A_stream_the_service_cuts_is_opened_again()
    {
        var (service, address) = await StreamService(async (round, http) =>
        {
            await http.Response.WriteAsync("event: ready\ndata: \n\n");
            // Returning ends the response, which the channel sees as the service closing the
            // stream after a proper start.
            if (round == 1) return;
            // A comment, CRLF line ends and data over two lines: still one request.
            await http.Response.WriteAsync(": still here\r\nevent: request\r\ndata: {\"id\":21,\r\ndata: \"text\":\"Visita de Luis\"}\r\n\r\n");
            await StayOpen(http);
        });
        await using var _ = service;
        SignedIn(address, "tok-1");
        var frames = new FrameLoop(new SystemClock(), _log);
        using var channel = Channel(frames);
        channel.Start();
        TickUntil(frames, () => _delivered.Count == 1, "the request on the second stream");
        Assert.Equal(2, channel.Openings);
        // The two data lines are joined by a line break, which JSON allows between members, so
        // they parse as one object.
        Assert.Equal(new PushNotification("Visita en portería", "Visita de Luis", "21"), _delivered[0]);
        Assert.Equal(1, Logged("closed the stream"));
    }

    [Fact]
    public async Task The_reader_holds_no_more_than_its_bounds_and_reads_every_line_end()
    {
        // Collects events until the reader returns null at the end of the text. The small bounds,
        // 64 for a line and 32 for an event, let short inputs cross them.
        static async Task<List<StreamEvent>> Read(string text, int maxLine = 64, int maxEvent = 32)
        {
            var reader = new EventStreamReader(new MemoryStream(Encoding.UTF8.GetBytes(text)), maxLine, maxEvent);
            var events = new List<StreamEvent>();
            while (await reader.NextAsync(CancellationToken.None) is { } e) events.Add(e);
            return events;
        }

        // The byte order mark is skipped, and CR, CRLF and LF all end a line. Two data lines give
        // "a\nb" under the default name message, and a bare data line gives an empty text. The
        // event named lost has no data and the last one lacks its closing blank line, so neither
        // is returned.
        Assert.Equal([new StreamEvent("message", "a\nb"), new StreamEvent("ping", "")],
            await Read("\uFEFFdata: a\rdata:b\r\n\r\n: comment\nevent: ping\ndata\n\nevent: lost\n\ndata: no end"));
        // The line is 76 characters long and breaks the line bound of 64.
        await Assert.ThrowsAsync<EventStreamException>(() => Read("data: " + new string('z', 70) + "\n\n"));
        // These lines have 16 characters each, well within the line bound; it is the data gathered
        // over all three that exceeds the event bound.
        await Assert.ThrowsAsync<EventStreamException>(() => Read(string.Concat(Enumerable.Repeat("data: 0123456789\n", 3)) + "\n"));
        Assert.Single(await Read(": " + new string('c', 60) + "\ndata: ok\n\n")); // a long comment within the line bound
    }
}
