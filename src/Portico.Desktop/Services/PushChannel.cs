using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using Portico.App.Notifications;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>Who is signed in where, as the push channel needs it; null while nobody is.</summary>
public sealed record PushSession(string ServiceAddress, string Token, string Email);

/// <summary>
/// The "desktop" provider's push channel. While someone is signed in it keeps the service's event stream
/// open and hands every pushed request to <c>deliver</c>; a cut stream is opened again after a growing pause
/// (1 s doubling to 30 s). Each time the stream opens, <c>connected</c> runs, so whatever arrived during a gap
/// is fetched. A service that offers no stream is asked for its waiting requests every poll interval instead,
/// and the new ones are delivered the same way. Everything runs on the interface thread; only the transfers
/// travel in the background.
/// </summary>
public sealed class PushChannel : IDisposable
{
    public const string StreamPath = "/api/Notificacion/Stream";
    public const string PollPath = "/api/InNotificacion";
    public const string Title = "Portico";

    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    /// <summary>A stream silent for this long is taken as dead (the service pings every 15 s).</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(45);

    private static readonly TimeSpan SessionCheck = TimeSpan.FromSeconds(1);
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly FrameLoop _frames;
    private readonly IDebugLog _log;
    private readonly Func<PushSession?> _session;
    private readonly string _device;
    private readonly Action<IReadOnlyList<PushNotification>> _deliver;
    private readonly Action _connected;
    private readonly TimeSpan _pollInterval;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<string> _polledIds = new();
    private string? _withoutStream;
    private bool _started;

    /// <param name="device">"provider;identifier" of this device, as it registered.</param>
    public PushChannel(FrameLoop frames, IDebugLog log, Func<PushSession?> session, string device,
        Action<IReadOnlyList<PushNotification>> deliver, Action connected, TimeSpan pollInterval)
    {
        _frames = frames;
        _log = log;
        _session = session;
        _device = device;
        _deliver = deliver;
        _connected = connected;
        _pollInterval = pollInterval;
        // Its own client: ServiceClient buffers each answer whole under a 30 s limit, and the stream stays open for hours.
        _http = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            RequestHeaderEncodingSelector = (_, _) => Utf8,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>True while the event stream is open.</summary>
    public bool Connected { get; private set; }

    /// <summary>True once the current service turned out to offer no stream, so it is asked at intervals.</summary>
    public bool Polling => _withoutStream != null;

    public void Start()
    {
        if (_started) return;
        _started = true;
        _frames.Run(Run, "push channel");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }

    private async Task Run()
    {
        var pause = FirstPause;
        PushSession? last = null;
        while (!_stop.IsCancellationRequested)
        {
            var session = _session();
            if (session == null)
            {
                last = null;
                await _frames.Delay(SessionCheck);
                continue;
            }
            if (session != last)
            {
                // A new sign-in may be on another service, or the same one upgraded: look for the stream again.
                if (last == null || last.ServiceAddress != session.ServiceAddress) _withoutStream = null;
                last = session;
                pause = FirstPause;
            }

            if (_withoutStream == session.ServiceAddress)
            {
                await Poll(session);
                await Wait(session, _pollInterval);
                continue;
            }

            var ended = await Listen(session);
            if (_stop.IsCancellationRequested) return;
            if (ended == Ending.NoStream)
            {
                _withoutStream = session.ServiceAddress;
                _log.Log($"push: {session.ServiceAddress} offers no event stream; asking for waiting requests every {_pollInterval.TotalSeconds:0} s instead");
                continue;
            }
            if (ended == Ending.SessionChanged) continue;
            if (ended == Ending.WasOpen) pause = FirstPause;
            await Wait(session, Jitter(pause));
            pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
        }
    }

    private enum Ending { WasOpen, Failed, NoStream, SessionChanged }

    // Waits, but no longer than the session lasts.
    private async Task Wait(PushSession session, TimeSpan time)
    {
        var until = _frames.Clock.Monotonic + time;
        while (!_stop.IsCancellationRequested && _frames.Clock.Monotonic < until && _session() == session)
        {
            var left = until - _frames.Clock.Monotonic;
            await _frames.Delay(left < SessionCheck ? left : SessionCheck);
        }
    }

    private static TimeSpan Jitter(TimeSpan pause) => pause * (0.8 + 0.4 * Random.Shared.NextDouble());

    private HttpRequestMessage Request(PushSession session, string path)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, session.ServiceAddress.TrimEnd('/') + path);
        message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session.Token);
        return message;
    }

    private async Task<Ending> Listen(PushSession session)
    {
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Not awaited: it notices the cut at its next check and ends by itself.
        _ = WatchSession(session, cut);
        try
        {
            using var request = Request(session, StreamPath);
            request.Headers.TryAddWithoutValidation("Data", _device);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            cut.CancelAfter(SilenceLimit);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cut.Token);
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed or HttpStatusCode.NotImplemented)
                return Ending.NoStream;
            if (!response.IsSuccessStatusCode)
            {
                // 401 before the new token is stored, 403 before the registration has arrived: both pass.
                _log.Write(LogLevel.Debug, $"push: the stream was refused ({(int)response.StatusCode} {response.ReasonPhrase})");
                return Ending.Failed;
            }
            if (response.Content.Headers.ContentType?.MediaType != "text/event-stream") return Ending.NoStream;

            await using var body = await response.Content.ReadAsStreamAsync(cut.Token);
            var parser = SseParser.Create(body, (type, data) => Utf8.GetString(data));
            await foreach (var item in parser.EnumerateAsync(cut.Token))
            {
                cut.CancelAfter(SilenceLimit);
                if (item.EventType == "ready")
                {
                    if (!Connected) _log.Log("push: listening for requests");
                    Connected = true;
                    _connected();
                }
                else if (item.EventType == "request" && Read(item.Data) is { } pushed)
                {
                    _deliver([pushed]);
                }
            }
            _log.Log("push: the service closed the stream");
            return Connected ? Ending.WasOpen : Ending.Failed;
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            if (_session() != session) return Ending.SessionChanged;
            _log.Log("push: the stream went silent; opening it again");
            return Connected ? Ending.WasOpen : Ending.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
        {
            if (_stop.IsCancellationRequested) return Ending.Failed;
            _log.Log($"push: the stream is cut ({e.GetBaseException().Message})");
            return Connected ? Ending.WasOpen : Ending.Failed;
        }
        finally
        {
            Connected = false;
            cut.Cancel();
        }
    }

    // Signing out or in again ends the stream of the old session.
    private async Task WatchSession(PushSession session, CancellationTokenSource cut)
    {
        while (!cut.IsCancellationRequested)
        {
            await _frames.Delay(SessionCheck);
            if (_session() != session) cut.Cancel();
        }
    }

    private static PushNotification? Read(string data)
    {
        try
        {
            using var json = JsonDocument.Parse(data);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var id = root.TryGetProperty("id", out var i) ? i.ValueKind == JsonValueKind.Number ? i.GetRawText() : i.GetString() : null;
            var text = root.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return string.IsNullOrEmpty(id) || text == null ? null : new PushNotification(Title, text, id);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The same question the app asks; only requests not seen before are news.
    private async Task Poll(PushSession session)
    {
        using var request = Request(session, PollPath);
        request.Headers.TryAddWithoutValidation("Email", session.Email);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        string text;
        try
        {
            using var response = await _http.SendAsync(request, limit.Token);
            if (!response.IsSuccessStatusCode)
            {
                _log.Write(LogLevel.Debug, $"push: asking for waiting requests failed ({(int)response.StatusCode})");
                return;
            }
            text = InNotification.Clean(await response.Content.ReadAsStringAsync(limit.Token));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            if (!_stop.IsCancellationRequested) _log.Write(LogLevel.Debug, $"push: asking for waiting requests failed ({e.Message})");
            return;
        }
        if (InNotification.MeansNothing(text)) return;
        var news = new List<PushNotification>();
        foreach (var item in text.Split('|'))
        {
            if (!InNotification.IsCard(item)) continue;
            var fields = item.Split(';');
            if (_polledIds.Add(fields[0].Trim())) news.Add(new PushNotification(Title, fields[1].Trim(), fields[0].Trim()));
        }
        if (news.Count > 0) _deliver(news);
    }
}
