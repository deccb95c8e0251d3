using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Portico.DemoService.Hosting;

/// <summary>
/// What connections may cost the service: at most <see cref="Total"/> open at once and <see cref="PerSource"/>
/// from one address (every address of 127/8 is one), a connection that sends no request head within
/// <see cref="HeadersTimeout"/> or stays idle between requests past <see cref="KeepAliveTimeout"/> is closed.
/// A connection past a limit is closed as soon as it is accepted, so a caller that opens thousands and sends
/// nothing holds a bounded number of the service's descriptors, and those only for seconds.
/// </summary>
internal static class ConnectionLimits
{
    public const int Total = 1000;
    public const int PerSource = 200;
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(10);

    // At most one line a while about refused connections, however many there are.
    private static readonly TimeSpan LogPause = TimeSpan.FromSeconds(10);

    public static void Apply(KestrelServerOptions kestrel)
    {
        kestrel.Limits.MaxConcurrentConnections = Total;
        kestrel.Limits.MaxConcurrentUpgradedConnections = Total;
        kestrel.Limits.RequestHeadersTimeout = HeadersTimeout;
        kestrel.Limits.KeepAliveTimeout = KeepAliveTimeout;
    }

    /// <summary>The count per source address, in front of everything else on the listener.</summary>
    public static void PerSourceOn(ListenOptions listen, DemoLog log)
    {
        listen.Protocols = HttpProtocols.Http1;
        var counter = new SourceCounter(log);
        listen.Use(next => async connection =>
        {
            var source = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (!counter.Enter(source))
            {
                connection.Abort();
                return;
            }

            try
            {
                await next(connection);
            }
            finally
            {
                counter.Leave(source);
            }
        });
    }

    private sealed class SourceCounter(DemoLog log)
    {
        private readonly Lock _gate = new();
        private readonly Dictionary<IPAddress, int> _open = new();
        private long _refused;
        private long _lastLogged;

        public bool Enter(IPAddress? source)
        {
            if (source is null) return true;
            source = Key(source);
            long refused;
            lock (_gate)
            {
                _open.TryGetValue(source, out var count);
                if (count < PerSource)
                {
                    _open[source] = count + 1;
                    return true;
                }

                refused = ++_refused;
                var now = Environment.TickCount64;
                if (now - _lastLogged < (long)LogPause.TotalMilliseconds && _lastLogged != 0) return false;
                _lastLogged = now;
            }

            log.Write($"connections refused: {PerSource} already open from one address ({refused} refused so far)");
            return false;
        }

        public void Leave(IPAddress? source)
        {
            if (source is null) return;
            source = Key(source);
            lock (_gate)
            {
                if (!_open.TryGetValue(source, out var count)) return;
                if (count <= 1) _open.Remove(source);
                else _open[source] = count - 1;
            }
        }

        private static IPAddress Key(IPAddress source) => source.IsIPv4MappedToIPv6 ? source.MapToIPv4() : source;
    }
}
