using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>The desktop's push channel against the demo service's stream, and against a service without one.</summary>
public sealed class PushChannelTests : IDisposable
{
    private const string Resident = "residente@demo.portico.cl";
    private const string Device = "desktop;equipo-de-prueba";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-push-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryDebugLog _log = new();
    private readonly List<PushNotification> _delivered = new();
    private int _connects;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private PushChannel Channel(FrameLoop frames, Func<PushSession?> session, TimeSpan? poll = null) =>
        new(frames, _log, session, Device, list => _delivered.AddRange(list), () => _connects++, poll ?? TimeSpan.FromSeconds(30));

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

    /// <summary>Signs the resident in over HTTP and registers this device, as the app does at sign-in.</summary>
    private static async Task<PushSession> SignInAndRegister(DemoServer demo)
    {
        using var http = new HttpClient();
        using var token = await http.PostAsync(demo.BaseAddress + "/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = Resident, ["password"] = DemoServerOptions.DefaultDemoPassword, ["grant_type"] = "password",
        }));
        var access = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        using var register = new HttpRequestMessage(HttpMethod.Get, demo.BaseAddress + "/api/Notificacion");
        register.Headers.Add("Authorization", "Bearer " + access);
        register.Headers.Add("Data", Resident + ";" + Device);
        (await http.SendAsync(register)).EnsureSuccessStatusCode();
        return new PushSession(demo.BaseAddress, access, Resident);
    }

    [Fact]
    public async Task A_pushed_request_arrives_at_once_and_the_stream_comes_back_after_the_service_restarts()
    {
        var data = Path.Combine(_folder, "demo");
        var demo = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = data });
        try
        {
            var session = await SignInAndRegister(demo);
            var frames = new FrameLoop(new SystemClock(), _log);
            using var channel = Channel(frames, () => session);
            channel.Start();
            TickUntil(frames, () => channel.Connected && demo.OpenPushStreams(Resident) == 1, "the stream open");
            Assert.Equal(1, _connects); // each opening has the app fetch what waits

            var id = demo.Announce(Resident, "Pedro Rojas");
            TickUntil(frames, () => _delivered.Count == 1, "the pushed request");
            Assert.Equal(new PushNotification(PushChannel.Title, "Visita de Pedro Rojas en portería, ¿autoriza el ingreso?", id.ToString()),
                _delivered[0]);

            // The service goes away (the stream is cut) and comes back on the same address with the same data.
            var port = new Uri(demo.BaseAddress).Port;
            await demo.DisposeAsync();
            TickUntil(frames, () => !channel.Connected, "the cut noticed");
            demo = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = data, Port = port });
            TickUntil(frames, () => channel.Connected && demo.OpenPushStreams(Resident) == 1, "the stream open again");
            Assert.Equal(2, _connects);

            var second = demo.Announce(Resident, "Marta Gómez");
            TickUntil(frames, () => _delivered.Count == 2, "the request pushed after the restart");
            Assert.Equal(second.ToString(), _delivered[1].Data);
            Assert.DoesNotContain(_log.Lines, l => l.Contains(session.Token, StringComparison.Ordinal));
        }
        finally
        {
            await demo.DisposeAsync();
        }
    }

    [Fact]
    public async Task Signing_out_closes_the_stream_and_an_unregistered_device_is_refused_until_it_registers()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        var session = await SignInAndRegister(demo);
        PushSession? current = session with { };
        var frames = new FrameLoop(new SystemClock(), _log);
        using var channel = new PushChannel(frames, _log, () => current, "desktop;otro-equipo", _ => { }, () => _connects++,
            TimeSpan.FromSeconds(30));
        channel.Start();
        TickUntil(frames, () => _log.Lines.Any(l => l.Contains("403", StringComparison.Ordinal)), "the refusal");
        Assert.False(channel.Connected);
        Assert.False(channel.Polling); // a refusal is not a service without a stream

        using (var http = new HttpClient())
        using (var register = new HttpRequestMessage(HttpMethod.Get, demo.BaseAddress + "/api/Notificacion"))
        {
            register.Headers.Add("Authorization", "Bearer " + session.Token);
            register.Headers.Add("Data", Resident + ";desktop;otro-equipo");
            (await http.SendAsync(register)).EnsureSuccessStatusCode();
        }
        TickUntil(frames, () => channel.Connected, "the stream open once registered");

        current = null;
        TickUntil(frames, () => !channel.Connected && demo.OpenPushStreams(Resident) == 0, "the stream closed at sign-out");
    }

    [Fact]
    public async Task Without_a_stream_the_service_is_asked_every_interval_and_only_new_requests_are_delivered()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer(PushChannel.StreamPath, status: 404)
            .Answer(PushChannel.PollPath, body: "\"7;Visita de Pedro|8;Visita de Marta\"", contentType: "application/json");
        var clock = new ManualClock(new DateTime(2026, 12, 22, 10, 0, 0));
        var frames = new FrameLoop(clock, _log);
        var interval = TimeSpan.FromSeconds(30);
        using var channel = Channel(frames, () => new PushSession(peer.BaseUrl, "tok-1", "ana@example.cl"), interval);
        int Polls() => peer.Requests.Count(r => r.Path == PushChannel.PollPath);

        channel.Start();
        TickUntil(frames, () => Polls() == 1 && _delivered.Count == 2, "the first question");
        Assert.True(channel.Polling);
        Assert.Equal(["7", "8"], _delivered.Select(n => n.Data));
        var poll = peer.Requests.Last(r => r.Path == PushChannel.PollPath);
        Assert.Equal("ana@example.cl", poll.Header("Email"));
        Assert.Equal("Bearer tok-1", poll.Header("Authorization"));

        clock.Advance(interval - TimeSpan.FromSeconds(2));
        for (var i = 0; i < 20; i++) { frames.Tick(); Thread.Sleep(5); }
        Assert.Equal(1, Polls());

        peer.Answer(PushChannel.PollPath, body: "\"8;Visita de Marta|9;Visita de Luis\"", contentType: "application/json");
        clock.Advance(TimeSpan.FromSeconds(2));
        TickUntil(frames, () => Polls() == 2 && _delivered.Count == 3, "the second question");
        Assert.Equal("9", _delivered[2].Data);
        Assert.Equal(0, _connects);
        Assert.Single(_log.Lines, l => l.Contains("offers no event stream", StringComparison.Ordinal));
        Assert.Single(peer.Requests, r => r.Path == PushChannel.StreamPath); // asked once, not at every round
    }

    [Fact]
    public async Task A_stream_the_service_cuts_is_opened_again_and_a_garbled_event_is_passed_over()
    {
        // A service that ends the first stream right after opening it, and keeps the second one open.
        var opened = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var service = builder.Build();
        service.MapGet(PushChannel.StreamPath, async (HttpContext http) =>
        {
            var round = Interlocked.Increment(ref opened);
            http.Response.ContentType = "text/event-stream";
            await http.Response.WriteAsync("event: ready\ndata: \n\n");
            if (round == 1) return;
            await http.Response.WriteAsync("event: request\ndata: {not json\n\n");
            await http.Response.WriteAsync("event: request\ndata: {\"id\":21,\"text\":\"Visita de Luis\"}\n\n");
            await http.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, http.RequestAborted); } catch (OperationCanceledException) { }
        });
        await service.StartAsync();
        var address = service.Urls.Single().TrimEnd('/');

        var frames = new FrameLoop(new SystemClock(), _log);
        using var channel = Channel(frames, () => new PushSession(address, "tok-1", Resident));
        channel.Start();
        TickUntil(frames, () => _delivered.Count == 1, "the request on the second stream");
        Assert.Equal(2, Volatile.Read(ref opened));
        Assert.Equal(2, _connects);
        Assert.Equal(new PushNotification(PushChannel.Title, "Visita de Luis", "21"), _delivered[0]);
        Assert.Contains(_log.Lines, l => l.Contains("closed the stream", StringComparison.Ordinal));
    }
}
