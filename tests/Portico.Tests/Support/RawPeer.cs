/*
 * Listens on a loopback port and plays one fixed behaviour to each connection it accepts. Start
 * builds the peer, whose constructor opens the listener and launches the accept loop, and the loop
 * hands each client to its own ServeAsync task. That task reads up to the end of the request head,
 * then acts. The loop and the tasks share one cancellation token, and DisposeAsync cancels it to
 * end hung connections and the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Portico.Tests.Support;

/// <summary>
/// A bare TCP peer on 127.0.0.1 for answers no HTTP server would give: the connection reset after the request,
/// no answer at all, or bytes written as they are.
/// </summary>
public sealed class RawPeer : IAsyncDisposable
{
    /// <summary>Raw writes the bytes and closes; RawThenHang writes them and then sends nothing more, never closing.</summary>
    public enum Behaviour { Reset, Hang, Raw, RawThenHang }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Behaviour _behaviour;
    private readonly byte[] _raw;
    private int _accepted;

    private RawPeer(Behaviour behaviour, string raw)
    {
        _behaviour = behaviour;
        _raw = Encoding.UTF8.GetBytes(raw);
        _listener.Start();
        _loop = AcceptAsync();
    }

    public static RawPeer Start(Behaviour behaviour, string raw = "") => new(behaviour, raw);

    /// <summary>
    /// Port 0 lets the system choose a free port; the constructor has already started the listener,
    /// so the endpoint holds the real number.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Connections taken so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    private async Task AcceptAsync()
    {
        // Keeps every accepted client so that the finally block closes those still hanging when
        // the loop ends.
        var open = new List<TcpClient>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _accepted);
                open.Add(client);
                // Not awaited, so a hanging connection does not keep the next one from being
                // accepted.
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var head = new StringBuilder();
            // The head may arrive split over several reads, so the blank line is sought in all the
            // text so far. A request body is not waited for.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            switch (_behaviour)
            {
                case Behaviour.Reset:
                    // Linger on with zero seconds makes the close send a reset instead of an
                    // orderly end of stream.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    break;
                case Behaviour.Hang:
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case Behaviour.Raw:
                    await stream.WriteAsync(_raw, _stop.Token);
                    client.Close();
                    break;
                case Behaviour.RawThenHang:
                    await stream.WriteAsync(_raw, _stop.Token);
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // The loop uses the token, so it must finish before the source is disposed.
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
