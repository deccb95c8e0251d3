/*
 * Times each pushed request as three observers see it, all fed by one local peer: the desktop
 * loop's drawn frames, a recording notifier and a bare stream listener. The calling thread runs
 * the loop while a driver thread pushes one request at a time, waits for all three to record its
 * id, clears the cards and finally ends the loop. Each observer stores a Stopwatch timestamp under
 * the request id, so times taken on different threads can be subtracted. The results are worked
 * out only after the loop has returned and the driver has been joined.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using Portico.App;
using Portico.App.Notifications;
using Portico.Desktop.Services;
using Portico.Desktop.Window;
using Portico.Platform.Services;
using static Portico.Bench.Stats;

namespace Portico.Bench;

/// <summary>
/// A request pushed by the service, from its event on the wire to its card drawn in the window and its desktop
/// notification, with the real desktop loop and push channel; against a bare client of the same event stream.
/// </summary>
internal static class PushBench
{
    /// <summary>
    /// An unset or unparsable variable gives 25; 0 parses, pushes nothing and makes Run throw at
    /// its check for an empty result.
    /// </summary>
    private static readonly int Pushes = int.TryParse(Environment.GetEnvironmentVariable("BENCH_PUSHES"), out var n) ? n : 25;

    public static async Task Run()
    {
        await using var peer = await Peer.StartAsync(10, 10);
        var notifier = new RecordingNotifier();
        using var host = new Host(peer, notifier);
        var exit = new WindowExit();
        var loop = new DesktopLoop(host.Window, host.Screen, host.Frames, host.Renderer, host.Input, host.State, exit);

        // The card of the request waited for, once a frame has shown it.
        var drawn = new ConcurrentDictionary<string, long>();
        // Written by the driver thread and read by the frame handler, hence the Volatile calls;
        // while it is null the handler returns at once.
        string? awaited = null;
        loop.FrameDrawn += () =>
        {
            // Once an id has its timestamp, later frames skip the search, so the time kept is that
            // of the first frame found with the card.
            if (Volatile.Read(ref awaited) is not { } id || drawn.ContainsKey(id)) return;
            foreach (var card in host.Screen.FindAllWithTag(ObjectNames.Notifications.NotiTag))
                if (card.GetComponent<InNotification>()?.Identifier == id) drawn.TryAdd(id, Stopwatch.GetTimestamp());
        };

        var raw = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var bare = Task.Run(() => Listen(peer.BaseUrl, raw, stop.Token));

        // A plain dictionary is enough: the driver alone writes it, and it is read only after
        // Join.
        var sent = new Dictionary<string, long>();
        var driver = new Thread(() =>
        {
            var wait = Stopwatch.StartNew();
            // Portico's channel and the bare client both listening.
            while (peer.Streams < 2 && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
            Thread.Sleep(500);
            for (var i = 0; i < Pushes; i++)
            {
                var id = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Set before the push, so that the first frame with the card is not missed.
                Volatile.Write(ref awaited, id);
                sent[id] = peer.Push(id, $"Visita de Persona {i} en portería");
                var each = Stopwatch.StartNew();
                // A push that some observer misses within 5 s is not retried; the filter on the
                // ids below drops it.
                while ((!drawn.ContainsKey(id) || !notifier.Shown.ContainsKey(id) || !raw.ContainsKey(id)) && each.Elapsed < TimeSpan.FromSeconds(5))
                    Thread.Sleep(1);
                if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
                    Console.WriteLine($"  {id}: raw {raw.ContainsKey(id)}, card {drawn.ContainsKey(id)}, notified {notifier.Shown.ContainsKey(id)}, streams {peer.Streams}");
                // Answered, as it were: the next request's card is the one in front.
                host.Frames.Context.Post(_ =>
                {
                    foreach (var card in host.Screen.FindAllWithTag(ObjectNames.Notifications.NotiTag)) host.Screen.Destroy(card);
                }, null);
                Thread.Sleep(250);
            }
            exit.Exit(0);
        });
        driver.Start();
        loop.Run();
        driver.Join();
        stop.Cancel();

        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
            foreach (var o in host.Screen.Root.SelfAndDescendants().Where(o => o.Tag == ObjectNames.Notifications.NotiTag))
                Console.WriteLine($"  card {o.GetComponent<InNotification>()?.Identifier} shown {o.ActiveInHierarchy}; parent {o.Parent?.Name} {o.Parent?.ActiveInHierarchy}; {string.Join(">", Ancestors(o).Select(a => a.Name + (a.ActiveSelf ? "" : "(off)")))}");
        // The first five pushes are warm-up: 25 leave 20 to measure. With 3 pushes, Math.Min(5, 2)
        // skips two, so the last still counts.
        var ids = sent.Keys.Skip(Math.Min(5, Pushes - 1)).Where(id => raw.ContainsKey(id) && drawn.ContainsKey(id) && notifier.Shown.ContainsKey(id)).ToList();
        if (ids.Count == 0) throw new InvalidOperationException($"no pushed request reached the card (streams {peer.Streams})");
        // Hides the Ms imported from Stats, so the rows below must write Stats.Ms.
        double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        var wire = ids.Select(id => Ms(sent[id], raw[id])).ToList();
        // Counted from the bare client's timestamp, not the push, so a value is negative when the
        // card was drawn before that client recorded the event.
        var card = ids.Select(id => Ms(raw[id], drawn[id])).ToList();
        var note = ids.Select(id => Ms(raw[id], notifier.Shown[id])).ToList();
        Row($"pushed request to the bare event-stream client (median of {ids.Count}; max)", $"{Stats.Ms(Median(wire))} ({Stats.Ms(wire.Max())})",
            "–", "–", "–");
        Row("its card drawn, after the bare client saw the event (median; p95; max)",
            $"{Stats.Ms(Median(card))}; {Stats.Ms(Percentile(card, 95))}; {Stats.Ms(card.Max())}", "bare client", "–", "≤ 16.7 ms");
        Row("its desktop notification, after the bare client saw the event (median; max)", $"{Stats.Ms(Median(note))} ({Stats.Ms(note.Max())})",
            "bare client", "–", "≤ +10 ms");
    }

    private static IEnumerable<Portico.Platform.Ui.UiObject> Ancestors(Portico.Platform.Ui.UiObject o)
    {
        for (var a = o.Parent; a != null; a = a.Parent) yield return a;
    }

    // A bare client of the same stream, as the service's own test would read it.
    private static async Task Listen(string baseUrl, ConcurrentDictionary<string, long> seen, CancellationToken stop)
    {
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        // Returns once the headers are in; the default would buffer a body that stays open.
        using var response = await http.GetAsync(baseUrl + "/api/Notificacion/Stream", HttpCompletionOption.ResponseHeadersRead, stop);
        await using var body = await response.Content.ReadAsStreamAsync(stop);
        try
        {
            await foreach (var item in SseParser.Create(body, (_, data) => Encoding.UTF8.GetString(data)).EnumerateAsync(stop))
            {
                // Taken before parsing, so the JSON work is not counted.
                var at = Stopwatch.GetTimestamp();
                if (item.EventType != "request") continue;
                using var json = JsonDocument.Parse(item.Data);
                seen.TryAdd(json.RootElement.GetProperty("id").GetString()!, at);
            }
        }
        catch (OperationCanceledException) { }
    }

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        public ConcurrentDictionary<string, long> Shown { get; } = new();

        public void Show(PushNotification notification, Action<NotificationAction> onAction)
        {
            // The notification's Data must equal the pushed id for the driver's wait to end early.
            if (notification.Data is { } id) Shown.TryAdd(id, Stopwatch.GetTimestamp());
        }

        public void WithdrawRequests() { }
        public void Close(string requestId) { }
        public void KeepOnly(IReadOnlyCollection<string> waitingRequestIds) { }
    }
}
