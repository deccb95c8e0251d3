using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Features;

namespace Portico.DemoService.Live;

/// <summary>
/// A Server-Sent Events answer written by hand, for what the framework's writer does not send: its headers and
/// the reconnection hint go out at once, before there is any news, and a comment line keeps an idle stream
/// alive, so neither the page's "open" nor a proxy's idle timer waits for the first change.
/// </summary>
internal sealed class EventStream
{
    public const string ContentType = "text/event-stream";

    /// <summary>How soon a cut client should come back.</summary>
    public static readonly TimeSpan Retry = TimeSpan.FromSeconds(3);

    private readonly HttpResponse _response;

    private EventStream(HttpResponse response) => _response = response;

    /// <summary>Sends the status, the headers and the reconnection hint now.</summary>
    public static async Task<EventStream> Open(HttpContext http, CancellationToken ends)
    {
        http.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        http.Response.ContentType = ContentType;
        http.Response.Headers.CacheControl = "no-store";
        var stream = new EventStream(http.Response);
        await stream.Write($"retry: {(long)Retry.TotalMilliseconds}\n\n", ends);
        return stream;
    }

    public Task Comment(string text, CancellationToken ends) => Write($": {text}\n\n", ends);

    public Task Event(string name, string data, CancellationToken ends) =>
        Write($"event: {name}\ndata: {data}\n\n", ends);

    /// <summary>
    /// Waits for the next item, or for <paramref name="ping"/>: the item, or none when the interval passed
    /// first; Ended once the stream must close (the reader is done, or <paramref name="ends"/> fired).
    /// </summary>
    public static async Task<(T? Item, bool Ended)> Next<T>(ChannelReader<T> reader, TimeSpan ping, CancellationToken ends)
    {
        if (reader.TryRead(out var ready))
        {
            return (ready, false);
        }

        using var beat = CancellationTokenSource.CreateLinkedTokenSource(ends);
        beat.CancelAfter(ping);
        try
        {
            if (!await reader.WaitToReadAsync(beat.Token))
            {
                return (default, true);
            }

            return reader.TryRead(out var item) ? (item, false) : (default, false);
        }
        catch (OperationCanceledException)
        {
            return (default, ends.IsCancellationRequested);
        }
    }

    private async Task Write(string text, CancellationToken ends)
    {
        await _response.WriteAsync(text, ends);
        await _response.Body.FlushAsync(ends);
    }
}
