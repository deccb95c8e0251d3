using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Portico.Bench;

/// <summary>The service the benches talk to, on 127.0.0.1: fixed answers made once, and when each gate request arrived.</summary>
internal sealed class Peer : IAsyncDisposable
{
    public const string Company = "ACME";
    public const string Zone = "Torre A-1-1";

    private readonly WebApplication _app;
    private readonly List<long> _gateArrivals = new();

    private Peer(WebApplication app, byte[] visits, byte[] feed)
    {
        _app = app;
        Visits = visits;
        Feed = feed;
    }

    public byte[] Visits { get; }
    public byte[] Feed { get; }
    public string BaseUrl { get; private set; } = "";

    /// <summary>Stopwatch timestamps of the gate requests, as they arrived.</summary>
    public long[] GateArrivals()
    {
        lock (_gateArrivals) return _gateArrivals.ToArray();
    }

    public static async Task<Peer> StartAsync(int visits, int events)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var peer = new Peer(app, VisitList(visits), FeedList(events));
        app.Use(async (context, next) =>
        {
            // First thing on arrival, before anything else of the request is read.
            if (context.Request.Path == "/api/ActivarOpenGate")
                lock (peer._gateArrivals) peer._gateArrivals.Add(Stopwatch.GetTimestamp());
            await next(context);
        });
        app.MapGet("/api/Visitasapi", context => Answer(context, peer.Visits));
        app.MapGet("/api/RealApp", context => Answer(context, peer.Feed));
        app.MapGet("/api/Userapi", () => Results.Text(JsonSerializer.Serialize(new
        {
            Rut = "11111111-1", Nombre = "Ana", Apellido = "Soto", Email = "ana@example.cl", Empresa = Company, Zona = Zone, Tipo = "1",
        }), "application/json"));
        app.MapGet("/api/InNotificacion", () => Results.Text(peer._waiting ?? "null"));
        app.MapGet("/api/Notificacion/Stream", peer.Stream);
        app.MapGet("/api/ActivarOpenGate", () => Results.Text("\"OK\""));
        app.MapGet("/api/Notificacion", () => Results.Text("\"OK\""));
        await app.StartAsync();
        peer.BaseUrl = app.Urls.First();
        return peer;
    }

    // Written a slice at a time: ASP.NET Core copies one large write into a buffer it rents and keeps, which would
    // count as memory of the app under test.
    private static async Task Answer(HttpContext context, byte[] body)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        for (var at = 0; at < body.Length; at += 64 * 1024)
            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(64 * 1024, body.Length - at)));
    }

    // About 1.1 KB a record, the size of the service's visits: the pass image travels with each one.
    private static byte[] VisitList(int count)
    {
        var pass = Convert.ToBase64String(Enumerable.Range(0, 600).Select(i => (byte)(i * 7)).ToArray());
        var records = Enumerable.Range(0, count).Select(i => new
        {
            Id = i, Rut = $"{10_000_000 + i}-{i % 10}", Nombre = $"Visita{i} María", Apellido = "Soto Díaz", Email = $"visita{i}@example.cl",
            FechaInicio = "01/03/26", FechaF = "05/03/26", Empresa = Company, HoraI = $"{i % 24:00}", HoraF = "23",
            Estado = true, Fecha = "", Hora = "", Sentido = "", Propiedad0 = "11111111-1", Propiedad1 = "01/03/26-05/03/26",
            Propiedad2 = "", Propiedad3 = pass, Lunes = true, Martes = false, Miercoles = true, Jueves = false, Viernes = true,
            Sabado = false, Domingo = false,
        });
        return JsonSerializer.SerializeToUtf8Bytes(records);
    }

    private static byte[] FeedList(int count)
    {
        var records = Enumerable.Range(0, count).Select(i => new
        {
            Id = i, Rut = $"{20_000_000 + i}-{i % 10}", Nombre = $"Persona{i}", Apellido = "Rojas", Empresa = Company,
            Fecha = "22/12/26", Hora = $"{i % 24:00}:{i % 60:00}", Sentido = i % 2 == 0 ? "true" : "false", Propiedad1 = "Torre A",
        });
        return JsonSerializer.SerializeToUtf8Bytes(records);
    }

    // The push stream: every open one hears each pushed request at once.
    private readonly List<System.Threading.Channels.Channel<string>> _streams = new();
    private string? _waiting;

    /// <summary>Event streams open now.</summary>
    public int Streams
    {
        get { lock (_streams) return _streams.Count; }
    }

    /// <summary>Pushes a request to every open stream; it is the one request waiting from then on. When it was sent.</summary>
    public long Push(string id, string text)
    {
        _waiting = $"{id};{text}";
        var data = JsonSerializer.Serialize(new { id, text });
        var sent = Stopwatch.GetTimestamp();
        lock (_streams)
            foreach (var stream in _streams) stream.Writer.TryWrite($"event: request\ndata: {data}\n\n");
        return sent;
    }

    private async Task Stream(HttpContext context)
    {
        var events = System.Threading.Channels.Channel.CreateUnbounded<string>();
        lock (_streams) _streams.Add(events);
        try
        {
            context.Response.ContentType = "text/event-stream";
            await context.Response.WriteAsync("event: ready\ndata: \n\n", context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await foreach (var item in events.Reader.ReadAllAsync(context.RequestAborted))
            {
                await context.Response.WriteAsync(item, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            lock (_streams) _streams.Remove(events);
        }
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
