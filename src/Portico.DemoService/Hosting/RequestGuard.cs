using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;

namespace Portico.DemoService.Hosting;

/// <summary>
/// What every endpoint gets before its own code runs: a bounded body, and a request that breaks the
/// endpoint (a malformed chunk, a body over the limit, unreadable JSON or form data, a value that does not
/// parse) answered as the client's fault, 4xx, never as the service's.
/// </summary>
internal static class RequestGuard
{
    /// <summary>The largest body of any request but the document photo.</summary>
    public const long BodyLimit = 1024 * 1024;

    /// <summary>The document photo: a phone camera's picture, as PNG.</summary>
    public const long PhotoBodyLimit = 25 * 1024 * 1024;

    public const string PhotoPath = "/api/RegistrarImg";

    public static Func<HttpContext, RequestDelegate, Task> Middleware(DemoLog log) => async (http, next) =>
    {
        if (http.Request.Path.Equals(PhotoPath, StringComparison.OrdinalIgnoreCase)
            && http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = PhotoBodyLimit;
        }

        try
        {
            await next(http);
        }
        catch (Exception e) when (!http.Response.HasStarted && e is not OperationCanceledException)
        {
            var status = StatusFor(e);
            log.Write($"{http.Request.Method} {http.Request.Path} answered {status}: {e.GetType().Name}: {e.Message}");
            http.Response.Clear();
            http.Response.StatusCode = status;
        }
    };

    private static int StatusFor(Exception e) => e switch
    {
        // Kestrel's own verdict on the request: 400 for a malformed body, 413 past the limit, 408 too slow.
        BadHttpRequestException bad => bad.StatusCode,
        // The service's own database failing is the one thing that is not the request's fault.
        SqliteException => StatusCodes.Status503ServiceUnavailable,
        _ when e.InnerException is BadHttpRequestException inner => inner.StatusCode,
        // Anything else an endpoint throws comes from what it was sent: unreadable JSON, form or
        // multipart data, a number that does not parse, a text that does not decode.
        _ => StatusCodes.Status400BadRequest,
    };
}
