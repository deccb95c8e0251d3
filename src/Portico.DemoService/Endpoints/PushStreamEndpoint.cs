using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Live;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// The push channel of the "desktop" provider: a registered device keeps this Server-Sent Events stream open
/// and hears at once of every new request for its user. "ready" opens the stream, "request" carries one
/// request as {"id":…,"text":…}, "ping" keeps an idle stream alive (and lets the device notice a dead one).
/// </summary>
internal static class PushStreamEndpoint
{
    public const string Path = "/api/Notificacion/Stream";
    public const string ReadyEvent = "ready";
    public const string RequestEvent = "request";
    public const string PingEvent = "ping";

    /// <summary>How often an idle stream says it is still there.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(15);

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Path, Handle);

    private static IResult Handle(
        HttpContext http,
        [FromHeader(Name = "Data")] string? data,
        DemoStore store,
        LiveHub hub,
        DemoContext context,
        IHostApplicationLifetime lifetime)
    {
        if (BearerAuth.UserId(http, store) is not { } userId || store.FindUser(userId) is not { } user)
        {
            return BearerAuth.Refused(http);
        }

        // "provider;identifier", as registered through /api/Notificacion.
        var fields = (data ?? "").Split(';', 2);
        if (fields.Length < 2 || !store.HasPushRegistration(user.Id, fields[0], fields[1]))
        {
            return Results.Text(JsonSerializer.Serialize("Este equipo no está registrado.", Answers.Write), Answers.JsonType,
                statusCode: StatusCodes.Status403Forbidden);
        }

        context.Log.Write($"push stream opened for {user.Email}");
        http.Response.Headers.CacheControl = "no-store";
        // A stopping server ends its streams at once instead of waiting out its shutdown time.
        var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        // The stream lasts as long as its token: a password changed or reset elsewhere ends it at once.
        var digest = BearerAuth.Digest(http)!;
        var subscription = hub.ListenAsDevice(user.Id, () => store.UserIdForToken(digest) == user.Id);
        http.Response.RegisterForDispose(ends);
        http.Response.RegisterForDispose(subscription);
        http.Response.OnCompleted(() =>
        {
            context.Log.Write($"push stream closed for {user.Email}");
            return Task.CompletedTask;
        });
        return TypedResults.ServerSentEvents(Events(subscription.Reader, ends.Token));
    }

    private static async IAsyncEnumerable<SseItem<string>> Events(
        System.Threading.Channels.ChannelReader<PushedRequest> reader, [EnumeratorCancellation] CancellationToken ends)
    {
        // With the reconnection hint: a cut device should come back soon.
        yield return new SseItem<string>("", ReadyEvent) { ReconnectionInterval = EventStream.Retry };
        while (!ends.IsCancellationRequested)
        {
            var next = await Next(reader, ends);
            if (next.Ended)
            {
                yield break;
            }

            yield return next.Request is { } request
                ? new SseItem<string>(JsonSerializer.Serialize(new { id = request.Id, text = request.Text }, Answers.Write),
                    RequestEvent) { EventId = request.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }
                : new SseItem<string>("", PingEvent);
        }
    }

    // The next request, or none when the ping interval passed first; Ended once the stream must close.
    private static async Task<(PushedRequest? Request, bool Ended)> Next(
        System.Threading.Channels.ChannelReader<PushedRequest> reader, CancellationToken ends)
    {
        if (reader.TryRead(out var ready))
        {
            return (ready, false);
        }

        using var beat = CancellationTokenSource.CreateLinkedTokenSource(ends);
        beat.CancelAfter(PingInterval);
        try
        {
            if (!await reader.WaitToReadAsync(beat.Token))
            {
                return (null, true);
            }

            return reader.TryRead(out var item) ? (item, false) : (null, false);
        }
        catch (OperationCanceledException)
        {
            return (null, ends.IsCancellationRequested);
        }
    }
}
