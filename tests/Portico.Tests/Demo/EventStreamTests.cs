/*
 * Opens the demo's event streams with HttpClient and reads them line by line while they stay open.
 * xUnit makes a new instance of the class for each test, so each test gets its own server, started
 * and stopped by the lifetime methods. Line puts a time limit on each read, so a silent stream
 * fails the test instead of hanging it.
 */
using System.Net;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// The demo's two event streams, read as a proxy or a browser reads them: the headers and the reconnection
/// hint come at once, before anything changes, and an idle stream keeps saying it is there.
/// </summary>
public sealed class EventStreamTests : IAsyncLifetime
{
    // Generous: a stream that holds its headers back never answers at all while nothing happens.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private DemoServer _server = null!;

    /// <summary>
    /// A ping every 200 ms falls well inside Patience, so an idle stream can be seen to speak
    /// without a long wait.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await DemoServer.StartAsync(new DemoServerOptions { StreamPing = TimeSpan.FromMilliseconds(200) });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_consoles_stream_answers_at_once_pings_while_idle_and_then_tells_of_a_change()
    {
        using var lobby = new DemoCaller(_server);
        using (await lobby.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }

        // ResponseHeadersRead is essential: by default GetAsync waits for the end of the body,
        // which an open stream does not reach.
        using var answer = await lobby.Http.GetAsync("/consola/eventos", HttpCompletionOption.ResponseHeadersRead)
            .WaitAsync(Patience);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/event-stream", answer.Content.Headers.ContentType?.MediaType);
        using var lines = new StreamReader(await answer.Content.ReadAsStreamAsync());

        // In an event stream a blank line ends a block and a line starting with a colon is a
        // comment that browsers ignore. The hint, its blank line and two pings are read before any
        // change is announced.
        Assert.Matches(@"^retry: \d+$", await Line(lines));
        Assert.Equal("", await Line(lines));
        Assert.StartsWith(":", await Line(lines));
        Assert.StartsWith(":", await LineAfterBlank(lines));

        _server.Announce(DemoAccounts.Resident.Email, "Pedro Rojas");
        string line;
        // More pings may arrive before the event, so comments and blank lines are skipped.
        do line = await Line(lines); while (line.StartsWith(':') || line.Length == 0);
        Assert.Equal("event: changed", line);
    }

    [Fact]
    public async Task The_consoles_stream_is_closed_to_a_browser_without_a_session()
    {
        using var anonymous = new DemoCaller(_server);
        using var answer = await anonymous.Http.GetAsync("/consola/eventos", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task A_residents_push_stream_answers_at_once_with_the_reconnection_hint_and_its_ready_event()
    {
        using var device = new DemoCaller(_server);
        var token = await device.TokenFor(DemoAccounts.Resident.Email);
        // The device is registered first, under the same kind and identifier that the stream
        // request names in its Data header.
        using (var registered = await device.Get("/api/Notificacion", token, ("Data", DemoAccounts.Resident.Email + ";desktop;equipo-1")))
            registered.EnsureSuccessStatusCode();

        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/Notificacion/Stream");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        request.Headers.TryAddWithoutValidation("Data", "desktop;equipo-1");
        using var answer = await device.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).WaitAsync(Patience);
        Assert.Equal("text/event-stream", answer.Content.Headers.ContentType?.MediaType);
        using var lines = new StreamReader(await answer.Content.ReadAsStreamAsync());

        var first = new List<string>();
        // Collects the first block, up to its blank line, so the order of the fields inside it
        // does not matter.
        for (var line = await Line(lines); line.Length > 0; line = await Line(lines))
            first.Add(line);
        Assert.Contains("event: ready", first);
        Assert.Contains(first, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^retry: \d+$"));
    }

    /// <summary>
    /// ReadLineAsync gives null at the end of the stream; throwing keeps a closed stream from
    /// passing for a blank line.
    /// </summary>
    private static async Task<string> Line(StreamReader lines) =>
        await lines.ReadLineAsync().WaitAsync(Patience) ?? throw new EndOfStreamException("the stream ended");

    private static async Task<string> LineAfterBlank(StreamReader lines)
    {
        Assert.Equal("", await Line(lines));
        return await Line(lines);
    }
}
