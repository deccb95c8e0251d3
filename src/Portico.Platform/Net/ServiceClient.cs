using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Portico.Platform.Logging;

namespace Portico.Platform.Net;

/// <summary>
/// The one HTTP client of a run. Sends headers exactly as the app writes them (values as UTF-8), refuses
/// anything that would let a value smuggle in a header or a request, and turns every answer or transport
/// failure into an <see cref="Outcome"/> whose error texts the answer handlers compare.
/// </summary>
public sealed class ServiceClient : IServiceClient, IDisposable
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string RequestTimeout = "Request timeout";

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly IDebugLog _log;
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public ServiceClient(IDebugLog log, TimeSpan? timeout = null)
    {
        _log = log;
        var handler = new SocketsHttpHandler
        {
            // The service keeps no session in cookies; a stray cookie must not follow the user around.
            UseCookies = false,
            // Names and e-mail addresses travel in headers, so "Muñoz" has to arrive as UTF-8, not be refused.
            RequestHeaderEncodingSelector = (_, _) => Utf8,
            // A long run should notice when the service's address moves to another machine.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Redirects are followed here, only within the service's own origin (see SendAsync).
            AllowAutoRedirect = false,
        };
        _timeout = timeout ?? DefaultTimeout;
        // The time limit is kept per exchange (SendAsync), where it covers reading the answer as well.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        _log.Write(LogLevel.Debug, $"Request: {request}");

        if (Check(request) is { } refusal)
        {
            _log.Warn($"Request not sent ({refusal}): {request}");
            // Like every other answer, a refusal arrives later: the caller's handler never runs inside the
            // operation that sent the request.
            await Task.Yield();
            return Outcome.Refused(refusal);
        }

        var what = $"{ServiceRequest.VerbName(request.Method)} {request.Url}";
        // One limit for the whole exchange, the answer's body included: a service that trickles must end too.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(_timeout);
        try
        {
            var current = request;
            for (var hop = 0; ; hop++)
            {
                using var message = Build(current);
                using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token)
                    .ConfigureAwait(false);
                // Kept as bytes: the text is decoded only when a handler reads it, and long lists never are.
                var bytes = await ReadBounded(response.Content, current.AnswerLimit, limit.Token).ConfigureAwait(false);
                var charset = CharsetOf(response);
                var status = (int)response.StatusCode;
                // Only the status and the length: the answer to the token request is the token itself.
                _log.Write(LogLevel.Debug, bytes is null
                    ? $"Answer to {what}: {status} {response.ReasonPhrase}, over its bound of {current.AnswerLimit} bytes; not read"
                    : $"Answer to {what}: {status} {response.ReasonPhrase}, {bytes.Length} bytes");

                if (IsRedirect(status) && response.Headers.Location is { } location)
                {
                    var next = Redirected(current, status, location);
                    if (next is null)
                    {
                        // Headers carry the token and sometimes a password; they never travel to another host.
                        _log.Warn($"Redirect to another origin not followed: {what} -> {OriginOf(location)}");
                        return Answered(true, status, bytes ?? [], charset, StatusText.Error(status));
                    }
                    if (hop >= MaxRedirects)
                    {
                        _log.Warn($"Too many redirects: {what}");
                        return Answered(true, status, bytes ?? [], charset, StatusText.Error(status));
                    }
                    current = next;
                    continue;
                }
                var success = status is >= 200 and < 400;
                if (bytes is null)
                {
                    // A refusal says enough by its status; a success too long to hold is no answer the app can use.
                    if (!success) return Answered(true, status, [], charset, StatusText.Error(status));
                    _log.Warn($"Answer to {what} is longer than {current.AnswerLimit} bytes; it is not read");
                    return Outcome.Oversized(status);
                }
                // A final 1xx is no answer the app can use; 400 and more is the service's refusal.
                return success
                    ? Answered(false, status, bytes, charset, null)
                    : Answered(true, status, bytes, charset, StatusText.Error(status)) with { RetryAfter = RetryAfterOf(response) };
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            // The caller did not cancel, so the time for the exchange ran out.
            _log.Write(LogLevel.Debug, $"No answer to {what}: {RequestTimeout}");
            return Outcome.Failure(RequestTimeout);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            var error = Describe(e);
            _log.Write(LogLevel.Debug, $"No answer to {what}: {error} ({e.GetType().Name}: {e.Message})");
            return Outcome.Failure(error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else .NET makes of an odd answer or address, the handler waiting for it must still run.
            _log.Warn($"No answer to {what}: {e.GetType().Name}: {e.Message}");
            return Outcome.Failure("Request failed");
        }
    }

    /// <summary>
    /// The answer's bytes, or null once it turns out longer than <paramref name="limit"/>: a declared length over
    /// it is not read at all, and an undeclared one is read only up to it.
    /// </summary>
    internal static async Task<byte[]?> ReadBounded(HttpContent content, long limit, CancellationToken cancellationToken)
    {
        var declared = content.Headers.ContentLength;
        if (declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var cap = (int)Math.Min(limit, Array.MaxLength);
        var buffer = new byte[declared is { } length ? (int)length : Math.Min(cap, FirstRead)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                // Full: one byte more than the bound is enough to know the answer is too long.
                var probe = new byte[1];
                if (await stream.ReadAsync(probe, cancellationToken).ConfigureAwait(false) == 0) return buffer;
                if (buffer.Length >= cap) return null;
                var grown = new byte[(int)Math.Min((long)buffer.Length * 2 + 1, cap)];
                buffer.AsSpan().CopyTo(grown);
                grown[filled++] = probe[0];
                buffer = grown;
                continue;
            }
            var read = await stream.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
            if (read == 0) return filled == buffer.Length ? buffer : buffer[..filled];
            filled += read;
        }
    }

    private const int FirstRead = 16 * 1024;

    /// <summary>How many same-origin redirects are followed before the answer counts as an error.</summary>
    public const int MaxRedirects = 3;

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The request that follows a redirect, or null when it points to another origin (scheme, host or port).
    /// 303, and 301/302 after a POST, go on as a GET without a body, the way browsers do.
    /// </summary>
    internal static ServiceRequest? Redirected(ServiceRequest request, int status, Uri location)
    {
        var from = new Uri(request.Url);
        var to = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (Uri.Compare(from, to, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return null;
        var asGet = status == 303 || (status is 301 or 302 && request.Method == HttpVerb.Post);
        var next = new ServiceRequest(asGet ? HttpVerb.Get : request.Method, to.AbsoluteUri).Bounded(request.AnswerLimit);
        foreach (var (name, value) in request.Headers)
            if (!(asGet && IsContentType(name) && request.Body is not null))
                next.Header(name, value);
        if (!asGet) next.Body = request.Body;
        return next;
    }

    private static string OriginOf(Uri location) =>
        location.IsAbsoluteUri ? location.GetLeftPart(UriPartial.Authority) : "(relative)";

    private static string? CharsetOf(HttpResponseMessage response)
    {
        try { return response.Content.Headers.ContentType?.CharSet; }
        catch (FormatException) { return null; }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Sends the request and hands back its answer's body as it arrives, for answers that do not end (an event
    /// stream). The time limit covers only the wait for the answer's head; redirects are not followed. Never throws
    /// for network trouble: the outcome says what happened, and a failed one holds no body.
    /// </summary>
    public async Task<OpenAnswer> OpenAsync(ServiceRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        _log.Write(LogLevel.Debug, $"Request: {request}");
        if (Check(request) is { } refusal)
        {
            _log.Warn($"Request not sent ({refusal}): {request}");
            await Task.Yield();
            return new OpenAnswer(Outcome.Refused(refusal), null, null, null);
        }
        var what = $"{ServiceRequest.VerbName(request.Method)} {request.Url}";
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(_timeout);
        HttpResponseMessage? response = null;
        try
        {
            using var message = Build(request);
            response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            _log.Write(LogLevel.Debug, $"Answer to {what}: {status} {response.ReasonPhrase}, read as it comes");
            if (status is not (>= 200 and < 300))
            {
                response.Dispose();
                return new OpenAnswer(new Outcome(true, status, null, StatusText.Error(status)), null, null, null);
            }
            // From here on only the caller's token ends the transfer: the answer is meant to stay open.
            var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            return new OpenAnswer(new Outcome(false, status, null, null), body, response.Content.Headers.ContentType?.MediaType, response);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            response?.Dispose();
            throw;
        }
        catch (OperationCanceledException)
        {
            response?.Dispose();
            _log.Write(LogLevel.Debug, $"No answer to {what}: {RequestTimeout}");
            return new OpenAnswer(Outcome.Failure(RequestTimeout), null, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            response?.Dispose();
            var error = e is HttpRequestException or IOException or SocketException ? Describe(e) : "Request failed";
            _log.Write(LogLevel.Debug, $"No answer to {what}: {error} ({e.GetType().Name}: {e.Message})");
            return new OpenAnswer(Outcome.Failure(error), null, null, null);
        }
    }

    /// <summary>Why the request must not go out, or null when it may.</summary>
    internal static string? Check(ServiceRequest request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
            return "Invalid address";
        if (!HasReadableHost(uri))
            return "Invalid host";
        for (var i = 0; i < request.Headers.Count; i++)
        {
            var (name, value) = request.Headers[i];
            if (!IsToken(name))
                return $"Invalid header name at position {i + 1}";
            // TryAddWithoutValidation would pass these through and write a second header of the caller's making.
            if (value is null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                return $"Invalid header value: {name}";
        }
        if (request.Body is MultipartFileBody file
            && (HasLineBreak(file.PartName) || HasLineBreak(file.FileName) || HasLineBreak(file.ContentType)))
            return "Invalid file part";
        return null;
    }

    // A host .NET cannot put into DNS form (a replacement character, a stray byte) would make the send throw.
    private static bool HasReadableHost(Uri uri)
    {
        if (uri.Host.Contains('\uFFFD')) return false;
        try
        {
            var host = uri.IdnHost;
            return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
        }
        catch (UriFormatException) { return false; }
    }

    private static HttpRequestMessage Build(ServiceRequest request)
    {
        var message = new HttpRequestMessage(ToMethod(request.Method), request.Url);
        HttpContent? content = request.Body switch
        {
            TextBody text => new ByteArrayContent(Utf8.GetBytes(text.Text)),
            MultipartFileBody file => FilePart(file),
            _ => null,
        };
        foreach (var (name, value) in request.Headers)
        {
            if (IsContentType(name))
            {
                // A multipart body names its own type, with the boundary the header cannot know.
                if (request.Body is MultipartFileBody)
                    continue;
                // GET and DELETE carry the app's content type too; an empty content is what holds it.
                content ??= new ByteArrayContent([]);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // Any other content header (HttpClient keeps those apart from request headers).
                content ??= new ByteArrayContent([]);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        message.Content = content;
        return message;
    }

    private static MultipartFormDataContent FilePart(MultipartFileBody file)
    {
        var form = new MultipartFormDataContent { HeaderEncodingSelector = (_, _) => Utf8 };
        var part = new ByteArrayContent(file.Content);
        // The plain form browsers send; some services read nothing else.
        part.Headers.TryAddWithoutValidation("Content-Disposition",
            $"form-data; name=\"{QuoteEscape(file.PartName)}\"; filename=\"{QuoteEscape(file.FileName)}\"");
        part.Headers.TryAddWithoutValidation("Content-Type", file.ContentType);
        form.Add(part);
        return form;
    }

    private static HttpMethod ToMethod(HttpVerb verb) => verb switch
    {
        HttpVerb.Get => HttpMethod.Get,
        HttpVerb.Post => HttpMethod.Post,
        HttpVerb.Delete => HttpMethod.Delete,
        _ => throw new ArgumentOutOfRangeException(nameof(verb), verb, null),
    };

    private static Outcome Answered(bool failed, int status, byte[] body, string? charset, string? error) =>
        new(failed, status, null, error) { Body = body, Charset = charset };

    // "Retry-After" as seconds or as a date; a date already past says nothing.
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response) =>
        response.Headers.RetryAfter switch
        {
            { Delta: { } delta } when delta >= TimeSpan.Zero => delta,
            { Date: { } date } when date > DateTimeOffset.UtcNow => date - DateTimeOffset.UtcNow,
            _ => null,
        };

    /// <summary>Whether an answer of that charset is UTF-8 as it stands (no charset is read as UTF-8).</summary>
    internal static bool IsUtf8(string? charset) => EncodingFor(charset).CodePage == Encoding.UTF8.CodePage;

    /// <summary>The answer text in the charset the answer names; UTF-8 when it names none or one .NET refuses.</summary>
    internal static string Decode(byte[] bytes, string? charset)
    {
        var encoding = EncodingFor(charset);
        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private static Encoding EncodingFor(string? charset)
    {
        var name = charset?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(name))
            return Encoding.UTF8;
        try
        {
            return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.GetEncoding(name);
        }
        // An unknown name, or one .NET knows but will not use (utf-7).
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return Encoding.UTF8;
        }
    }

    internal static string Describe(Exception e)
    {
        var socket = Inner<SocketException>(e)?.SocketErrorCode;
        if (socket is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData or SocketError.NoRecovery)
            return CannotResolve;
        var kind = Inner<HttpRequestException>(e)?.HttpRequestError;
        if (kind == HttpRequestError.NameResolutionError)
            return CannotResolve;
        if (kind == HttpRequestError.ConnectionError
            || socket is SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable
                or SocketError.NetworkDown or SocketError.TimedOut or SocketError.AddressNotAvailable)
            return CannotConnect;
        return kind switch
        {
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection closed before the answer was complete",
            HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => "Invalid answer from destination host",
            HttpRequestError.ConfigurationLimitExceeded => "Answer exceeds the client's limits",
            HttpRequestError.ProxyTunnelError => "Cannot connect through the proxy",
            _ when socket is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => "Connection lost",
            _ => "Request failed",
        };
    }

    private static T? Inner<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
            if (e is T found)
                return found;
        return null;
    }

    private static bool IsContentType(string name) => string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase);

    private static bool HasLineBreak(string text) => text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    private static string QuoteEscape(string text) => text.Replace("\"", "%22", StringComparison.Ordinal);

    // RFC 9110 token: the only characters a header name may hold.
    private static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        foreach (var c in name)
        {
            var ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok)
                return false;
        }
        return true;
    }
}
