using System.Net;

namespace Portico.DemoService.Hosting;

/// <summary>
/// Every request must come from this computer and name this service: a loopback name or address with the
/// port it came in on. A web page elsewhere can point a name of its own at 127.0.0.1 (DNS rebinding), and
/// the browser then sends that name as the Host; such a request is answered 403 before any endpoint runs.
/// </summary>
internal static class HostCheck
{
    public static Func<HttpContext, RequestDelegate, Task> Middleware(DemoLog log) => (http, next) =>
    {
        if (Admits(http))
        {
            return next(http);
        }

        log.Write($"{http.Request.Method} {http.Request.Path} refused: not a loopback caller naming this service");
        http.Response.StatusCode = StatusCodes.Status403Forbidden;
        return Task.CompletedTask;
    };

    public static bool Admits(HttpContext http)
    {
        if (http.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
        {
            return false;
        }

        var host = http.Request.Host;
        if (!host.HasValue || (host.Port ?? 80) != http.Connection.LocalPort)
        {
            return false;
        }

        var name = host.Host;
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // "[::1]" comes with its brackets; a bare IPv6 address cannot carry a port and is not a Host.
        if (name.StartsWith('[') && name.EndsWith(']'))
        {
            name = name[1..^1];
        }
        else if (name.Contains(':'))
        {
            return false;
        }

        return IPAddress.TryParse(name, out var named) && IPAddress.IsLoopback(named);
    }
}
