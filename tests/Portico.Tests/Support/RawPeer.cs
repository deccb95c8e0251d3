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

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private readonly Behaviour behaviour;
    private readonly byte[] raw;
    private int accepted;

    private RawPeer(Behaviour behaviour, string raw)
    {
        this.behaviour = behaviour;
        this.raw = Encoding.UTF8.GetBytes(raw);
        listener.Start();
        loop = AcceptAsync();
    }

    public static RawPeer Start(Behaviour behaviour, string raw = "") => new(behaviour, raw);

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Connections taken so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    private async Task AcceptAsync()
    {
        var open = new List<TcpClient>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref accepted);
                open.Add(client);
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
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            switch (behaviour)
            {
                case Behaviour.Reset:
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    break;
                case Behaviour.Hang:
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case Behaviour.Raw:
                    await stream.WriteAsync(raw, stop.Token);
                    client.Close();
                    break;
                case Behaviour.RawThenHang:
                    await stream.WriteAsync(raw, stop.Token);
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
