using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Portico.Tests.Support;

/// <summary>
/// A real HTTP/1.1 peer on 127.0.0.1 (Kestrel) that records every request and answers from a script per path.
/// Kestrel sorts headers into its own fields, so the raw bytes of each connection are tapped on the way in
/// and the header block is read from them: names, letter case and order as the client wrote them.
/// </summary>
public sealed class RecordingPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RawConnection> _connections = new();
    private readonly ConcurrentDictionary<string, Script> _scripts = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> _requests = [];
    private readonly CancellationTokenSource _stopping = new();
    private Script _unscripted = Script.Default;

    private RecordingPeer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.RequestHeaderEncodingSelector = _ => Encoding.UTF8;
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => connection => TapAsync(connection, next)));
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_requests)
                return _requests.ToArray();
        }
    }

    public static async Task<RecordingPeer> StartAsync()
    {
        var peer = new RecordingPeer();
        await peer._app.StartAsync();
        var addresses = peer._app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>();
        peer.BaseUrl = addresses.Addresses.Single().TrimEnd('/');
        return peer;
    }

    /// <summary>
    /// How the peer answers a path from now on (every path not scripted: 200 with no body). With
    /// <paramref name="hold"/>, each request is recorded at once and answered only when the task completes
    /// (never, if it never does: the peer drops it when it stops), so a test can look at the app mid-request.
    /// </summary>
    public RecordingPeer Answer(string path, int status = 200, string body = "", string? contentType = "text/plain; charset=utf-8",
        string? reason = null, TimeSpan? delay = null, IReadOnlyList<KeyValuePair<string, string>>? headers = null, Task? hold = null) =>
        Answer(path, status, Encoding.UTF8.GetBytes(body), contentType, reason, delay, headers, hold);

    public RecordingPeer Answer(string path, int status, byte[] body, string? contentType, string? reason = null,
        TimeSpan? delay = null, IReadOnlyList<KeyValuePair<string, string>>? headers = null, Task? hold = null)
    {
        _scripts[path] = new Script(status, body, contentType, reason, delay ?? TimeSpan.Zero, headers ?? [], hold);
        return this;
    }

    /// <summary>Every path not scripted is recorded and never answered: a service that is there but slow.</summary>
    public RecordingPeer HoldEverything()
    {
        _unscripted = Script.Default with { Hold = new TaskCompletionSource().Task };
        return this;
    }

    /// <summary>Waits until the peer has recorded at least <paramref name="count"/> requests for a path.</summary>
    public void WaitForRequests(string path, int count = 1, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (Requests.Count(r => r.Path == path) < count)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"The peer did not receive {count} request(s) for {path}.");
            Thread.Sleep(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Held answers are dropped rather than waited for.
        await _stopping.CancelAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(patience.Token);
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!_connections.TryGetValue(context.Connection.Id, out var raw))
            throw new InvalidOperationException("Request on a connection that was not tapped.");
        var (target, headers) = raw.TakeHead();
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        raw.SkipToEnd();

        lock (_requests)
            _requests.Add(new RecordedRequest(context.Request.Method, context.Request.Path.Value ?? "", target, headers, body.ToArray()));

        var script = _scripts.GetValueOrDefault(context.Request.Path.Value ?? "") ?? _unscripted;
        if (script.Hold is { } hold)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            await hold.WaitAsync(either.Token);
        }
        if (script.Delay > TimeSpan.Zero)
            await Task.Delay(script.Delay, context.RequestAborted);
        context.Response.StatusCode = script.Status;
        if (script.Reason is not null)
            context.Features.GetRequiredFeature<IHttpResponseFeature>().ReasonPhrase = script.Reason;
        foreach (var (name, value) in script.Headers)
            context.Response.Headers.Append(name, value);
        if (script.ContentType is not null && script.Body.Length > 0)
            context.Response.ContentType = script.ContentType;
        if (script.Body.Length > 0)
        {
            context.Response.ContentLength = script.Body.Length;
            await context.Response.Body.WriteAsync(script.Body, context.RequestAborted);
        }
    }

    private async Task TapAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var raw = new RawConnection();
        _connections[connection.ConnectionId] = raw;
        var original = connection.Transport;
        var inbound = new Pipe();
        var pump = PumpAsync(original.Input, inbound.Writer, raw);
        connection.Transport = new DuplexPipe(inbound.Reader, original.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = original;
            original.Input.CancelPendingRead();
            await pump;
            _connections.TryRemove(connection.ConnectionId, out _);
        }
    }

    // Every byte is logged before Kestrel can read it, so a handler always finds its own header block.
    private static async Task PumpAsync(PipeReader from, PipeWriter to, RawConnection raw)
    {
        try
        {
            while (true)
            {
                var read = await from.ReadAsync();
                foreach (var segment in read.Buffer)
                {
                    raw.Append(segment.Span);
                    to.Write(segment.Span);
                }
                from.AdvanceTo(read.Buffer.End);
                var flushed = await to.FlushAsync();
                if (read.IsCompleted || read.IsCanceled || flushed.IsCompleted)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or InvalidOperationException or OperationCanceledException)
        {
            // The client went away; Kestrel sees the end of input below.
        }
        await to.CompleteAsync();
    }

    private sealed record Script(int Status, byte[] Body, string? ContentType, string? Reason, TimeSpan Delay,
        IReadOnlyList<KeyValuePair<string, string>> Headers, Task? Hold)
    {
        public static readonly Script Default = new(200, [], null, null, TimeSpan.Zero, [], null);
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>The bytes a connection has received, and where the next request's head begins.</summary>
    private sealed class RawConnection
    {
        private readonly List<byte> _bytes = [];
        private int _next;

        public void Append(ReadOnlySpan<byte> data)
        {
            lock (_bytes)
                _bytes.AddRange(data);
        }

        /// <summary>The request target and the headers of the request that starts at the current mark.</summary>
        public (string Target, List<KeyValuePair<string, string>> Headers) TakeHead()
        {
            byte[] head;
            lock (_bytes)
            {
                var all = _bytes.ToArray();
                var end = all.AsSpan(_next).IndexOf("\r\n\r\n"u8);
                if (end < 0)
                    throw new InvalidOperationException("No complete header block in the tapped bytes.");
                head = all.AsSpan(_next, end).ToArray();
                _next += end + 4;
            }
            var lines = Encoding.UTF8.GetString(head).Split("\r\n");
            var requestLine = lines[0].Split(' ');
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                headers.Add(new(line[..colon], line[(colon + 1)..].Trim(' ', '\t')));
            }
            return (requestLine.Length > 1 ? requestLine[1] : "", headers);
        }

        /// <summary>After a body is read: the client sends nothing more until it has its answer.</summary>
        public void SkipToEnd()
        {
            lock (_bytes)
                _next = _bytes.Count;
        }
    }
}
