using Portico.App.Texts;
using System.Globalization;
using System.Text.Json;
using Portico.App.Accounts;
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;

namespace Portico.Desktop.Services;

/// <summary>Who is signed in where, as the push channel needs it; null while nobody is.</summary>
public sealed record PushSession(string ServiceAddress, string Token, string Email)
{
    /// <summary>The signed-in account's service and token, read on the interface thread; null while signed out.</summary>
    public static PushSession? Of(Account? account)
    {
        if (account is not { Outcome: SignInOutcome.Succeeded, HasAddress: true }) return null;
        var token = account.Token;
        return token.Length == 0 ? null : new PushSession(account.Address, token, account.UserName);
    }
}

/// <summary>
/// The "desktop" provider's push channel. While someone is signed in it keeps the service's event stream
/// open and hands every pushed request to <c>deliver</c>, the request as the event carries it. Each time the
/// stream opens it asks the service what waits, as the app does, so a request that came while it was closed is
/// delivered too; <c>waiting</c> hears the whole list. A service that offers no stream is asked the same every
/// poll interval instead. Whatever the service sends, the channel goes on: an event it cannot read is passed
/// over with one line in the log, a line or an event beyond its bounds (<see cref="EventStreamReader"/>) ends that
/// stream, and any fault reopens it after a growing pause (1 s doubling to 30 s). Everything runs on the
/// interface thread; only the transfers travel in the background, and every request goes through
/// <see cref="ServiceApi"/>.
/// </summary>
public sealed class PushChannel : IDisposable
{
    public const string StreamPath = ServiceApi.PushStreamPath;
    public const string PollPath = "/api/InNotificacion";

    /// <summary>
    /// The headline a request's notification shows: where the visitor waits ("Visita en portería"; with several
    /// buildings, the building's name).
    /// </summary>
    public static string Headline(string? building) =>
        string.IsNullOrWhiteSpace(building) ? Words.Current.VisitAtDesk : Words.Current.VisitAt(building.Trim());

    // One building's requests say only where the visitor waits; with several, each is renamed after its building.
    private static readonly string Title = Headline(null);

    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    /// <summary>A stream silent for this long is taken as dead (the service pings every 15 s).</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(45);

    private static readonly TimeSpan SessionCheck = TimeSpan.FromSeconds(1);

    private readonly FrameLoop _frames;
    private readonly IDebugLog _log;
    private readonly ServiceApi _api;
    private readonly Func<PushSession?> _session;
    private readonly string _device;
    private readonly Action<IReadOnlyList<PushNotification>> _deliver;
    private readonly Action<IReadOnlyCollection<string>> _waiting;
    private readonly TimeSpan _pollInterval;
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<string> _delivered = new();
    private string? _withoutStream;
    private bool _started;

    /// <param name="device">"provider;identifier" of this device, as it registered.</param>
    /// <param name="deliver">Requests pushed or newly found waiting; an empty list asks the app to look itself.</param>
    /// <param name="waiting">The identifiers of every request that waits, each time the service was asked.</param>
    public PushChannel(FrameLoop frames, IDebugLog log, ServiceApi api, Func<PushSession?> session, string device,
        Action<IReadOnlyList<PushNotification>> deliver, Action<IReadOnlyCollection<string>> waiting, TimeSpan pollInterval)
    {
        _frames = frames;
        _log = log;
        _api = api;
        _session = session;
        _device = device;
        _deliver = deliver;
        _waiting = waiting;
        _pollInterval = pollInterval;
    }

    /// <summary>True while the event stream is open.</summary>
    public bool Connected { get; private set; }

    /// <summary>True once the current service turned out to offer no stream, so it is asked at intervals.</summary>
    public bool Polling => _withoutStream != null;

    /// <summary>How often a stream has been opened, for tests.</summary>
    public int Openings { get; private set; }

    public void Start()
    {
        if (_started) return;
        _started = true;
        _frames.Run(Run, "push channel");
    }

    public void Dispose() => _stop.Cancel();

    private async Task Run()
    {
        var pause = FirstPause;
        PushSession? last = null;
        while (!_stop.IsCancellationRequested)
        {
            // Supervised: whatever goes wrong in one round is logged, and the next round begins after the pause.
            try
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
                    if (last == null || last.Email != session.Email) _delivered.Clear();
                    last = session;
                    pause = FirstPause;
                }

                if (_withoutStream == session.ServiceAddress)
                {
                    await AskWhatWaits(session);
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
            catch (Exception e) when (e is not OutOfMemoryException && !_stop.IsCancellationRequested)
            {
                Connected = false;
                _log.Warn($"push: {e.GetType().Name}: {e.Message}; the channel starts again in {pause.TotalSeconds:0} s");
                await _frames.Delay(Jitter(pause));
                pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
            }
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

    private async Task<Ending> Listen(PushSession session)
    {
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Not awaited: it notices the cut at its next check and ends by itself.
        _ = WatchSession(session, cut);
        var wasOpen = false;
        try
        {
            cut.CancelAfter(SilenceLimit);
            var answer = await _api.PushStream(session.ServiceAddress, _device, cut.Token);
            if (answer.Status is 404 or 405 or 501 || answer.Kind == AnswerKind.Unreadable) return Ending.NoStream;
            if (!answer.IsUsable)
            {
                // 401 before the new token is stored, 403 before the registration has arrived: both pass.
                _log.Write(LogLevel.Debug, $"push: the stream was refused ({answer})");
                return Ending.Failed;
            }
            using var open = answer.Value!;
            var reader = new EventStreamReader(open.Body!) { LineRead = () => cut.CancelAfter(SilenceLimit) };
            while (await reader.NextAsync(cut.Token) is { } item)
            {
                if (item.Type == "ready")
                {
                    if (!Connected) _log.Log("push: listening for requests");
                    Connected = wasOpen = true;
                    Openings++;
                    await AskWhatWaits(session);
                }
                else if (item.Type == "request")
                {
                    if (Read(item.Data, out var why) is { } pushed)
                    {
                        // Pushed twice (or pushed and then found waiting) is delivered once.
                        if (_delivered.Add(pushed.Data!)) _deliver([pushed]);
                    }
                    else
                    {
                        // The app still looks for itself, so a request the event could not carry still shows.
                        _log.Warn($"push: an event passed over ({why})");
                        _deliver([]);
                    }
                }
            }
            _log.Log("push: the service closed the stream");
            return wasOpen ? Ending.WasOpen : Ending.Failed;
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            if (_session() != session) return Ending.SessionChanged;
            _log.Log("push: the stream went silent; opening it again");
            return wasOpen ? Ending.WasOpen : Ending.Failed;
        }
        catch (EventStreamException e)
        {
            // A fault, not a cut: the pause keeps growing, so a service that does it every time is not hammered.
            _log.Warn($"push: the service sent {e.Message}; the stream is opened again");
            return Ending.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
        {
            if (_stop.IsCancellationRequested) return Ending.Failed;
            _log.Log($"push: the stream is cut ({e.GetBaseException().Message})");
            return wasOpen ? Ending.WasOpen : Ending.Failed;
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

    /// <summary>
    /// The request an event carries, {"id": number or text, "text": text}; null, with the reason, for anything
    /// else. Never throws, whatever the data.
    /// </summary>
    internal static PushNotification? Read(string data, out string why)
    {
        try
        {
            using var json = JsonDocument.Parse(data);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return null; }
            string? id = null;
            if (root.TryGetProperty("id", out var i))
                id = i.ValueKind switch
                {
                    JsonValueKind.Number when i.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
                    JsonValueKind.String => i.GetString(),
                    _ => null,
                };
            if (string.IsNullOrWhiteSpace(id) || id.Length > 100) { why = "no usable id"; return null; }
            if (!root.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String) { why = "no text"; return null; }
            why = "";
            return new PushNotification(Title, t.GetString()!, id.Trim());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A lone surrogate in a text is one of these: JSON that decodes to no valid text.
            why = e is JsonException ? "not JSON" : "a text that is not valid Unicode";
            return null;
        }
    }

    // The same question the app asks. Only requests not delivered before are news; the whole list tells which
    // are no longer waiting.
    private async Task AskWhatWaits(PushSession session)
    {
        var answer = await _api.IncomingRequests(session.ServiceAddress);
        if (_stop.IsCancellationRequested || _session() != session) return;
        if (answer.Failed || answer.Kind == AnswerKind.Unreadable)
        {
            _log.Write(LogLevel.Debug, $"push: asking for waiting requests failed ({answer})");
            // The app asks again by itself, and may have better luck.
            _deliver([]);
            return;
        }
        var text = answer.IsUsable ? answer.Value! : "";
        var waiting = new List<string>();
        var news = new List<PushNotification>();
        if (!InNotification.MeansNothing(text))
            foreach (var item in text.Split('|'))
            {
                if (!InNotification.IsCard(item)) continue;
                var fields = item.Split(';');
                var id = fields[0].Trim();
                waiting.Add(id);
                if (_delivered.Add(id)) news.Add(new PushNotification(Title, fields[1].Trim(), id));
            }
        // What no longer waits will not come back; a service that makes up new identifiers without end costs
        // no more than the requests that wait.
        if (_delivered.Count > 2 * waiting.Count + 1000) _delivered.IntersectWith(waiting);
        _waiting(waiting);
        if (news.Count > 0) _deliver(news);
    }
}
