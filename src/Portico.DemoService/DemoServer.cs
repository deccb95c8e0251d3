using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Portico.DemoService.Lobby;
using Portico.DemoService.Endpoints;
using Portico.DemoService.Hosting;
using Portico.DemoService.Live;
using Portico.DemoService.Mail;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService;

/// <summary>
/// A small access-control service with its discovery endpoint, on loopback only: the app's default
/// peer when no service is configured, and the real HTTP peer of the tests.
/// </summary>
public sealed class DemoServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DemoStore _store;
    private readonly DemoServerOptions _options;
    private int _disposed;

    private DemoServer(WebApplication app, DemoStore store, Outbox outbox, string baseAddress, DemoServerOptions options)
    {
        _app = app;
        _store = store;
        _options = options;
        BaseAddress = baseAddress;
        Data = new DemoData(store, outbox);
    }

    /// <summary>The building this service holds.</summary>
    public DemoBuilding Building => _options.Building;

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>The discovery endpoint: <see cref="BaseAddress"/> + "/api/GetIP".</summary>
    public string DiscoveryUrl => BaseAddress + "/api/GetIP";

    /// <summary>The staff console, where the lobby announces visitors: <see cref="BaseAddress"/> + "/consola".</summary>
    public string ConsoleUrl => BaseAddress + ConsoleEndpoint.Root;

    /// <summary>Where, under the service's address, the staff console is.</summary>
    public const string ConsoleUrlPath = ConsoleEndpoint.Root;

    /// <summary>Where, under the service's address, the console shows the mail it "sent" (the recovery codes).</summary>
    public const string ConsoleMailPath = ConsoleEndpoint.MailPath;

    /// <summary>What the service has stored.</summary>
    internal DemoData Data { get; }

    /// <summary>Every route the service maps: its methods and its pattern ("/api/InNotificacion/{id}").</summary>
    internal IReadOnlyList<(string Method, string Pattern)> Routes =>
        _app.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(method => (method, "/" + e.RoutePattern.RawText!.TrimStart('/'))))
            .ToList();

    public static async Task<DemoServer> StartAsync(DemoServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.IsLoopback(options.Address) || options.Address.IsIPv4MappedToIPv6)
        {
            throw new ArgumentException("The demo service listens on a loopback address only.", nameof(options));
        }

        var log = new DemoLog(options.Log);
        var outbox = new Outbox(options.Clock, options.Mail);
        var store = DemoStore.Open(options.DataFolder, options.Clock);
        WebApplication? app = null;
        try
        {
            store.SeedIfEmpty(options.DemoPassword, options.Building);
            var address = new ListenAddress();
            app = Build(options, store, outbox, new DemoContext(options, log, address));
            await app.StartAsync();

            address.Base = BoundAddress(app);
            log.Write($"demo service listening on {address.Base}");
            return new DemoServer(app, store, outbox, address.Base, options);
        }
        catch
        {
            // A port already taken, for instance: leave nothing running or open behind.
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            store.Dispose();
            throw;
        }
    }

    /// <summary>Announces a visitor to an account as the console does: the request is stored and pushed; its id.</summary>
    internal long Announce(string email, string visitor)
    {
        var user = _store.FindUser(email) ?? throw new ArgumentException("No such account.", nameof(email));
        return Announcements.Announce(_store, _app.Services.GetRequiredService<LiveHub>(), user, Announcements.TextFor(visitor));
    }

    /// <summary>Whether the building has an account with this e-mail address.</summary>
    internal bool Holds(string? email) => _store.FindUser(email) is not null;

    /// <summary>The document reader, for its count of decodes at once.</summary>
    internal Documents.DocumentReader Documents => _app.Services.GetRequiredService<Documents.DocumentReader>();

    /// <summary>Open push streams of an account's devices.</summary>
    internal int OpenPushStreams(string email) =>
        _store.FindUser(email) is { } user ? _app.Services.GetRequiredService<LiveHub>().DeviceCount(user.Id) : 0;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5));
            await _app.DisposeAsync();
        }
        finally
        {
            _store.Dispose();
        }
    }

    private static WebApplication Build(DemoServerOptions options, DemoStore store, Outbox outbox, DemoContext context)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DemoServer).Assembly.GetName().Name,
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
            // The demo reads no settings file; watching for changes to one would wake it while idle.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(context);
        builder.Services.AddSingleton<LiveHub>();
        builder.Services.AddSingleton(new AttemptLimiter(options.Clock, key => store.FindUser(key) is not null));
        builder.Services.AddSingleton(outbox);
        builder.Services.AddSingleton<Documents.DocumentReader>();
        ConsoleEndpoint.AddServices(builder.Services, store, options.Clock, options.Building);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(options.Address, options.Port, listen => ConnectionLimits.PerSourceOn(listen, context.Log));
            ConnectionLimits.Apply(kestrel);
            kestrel.AddServerHeader = false;
            // The client sends header values as UTF-8 (names with accents, passwords, search texts).
            kestrel.RequestHeaderEncodingSelector = _ => Encoding.UTF8;
            // Every request body is small but the document photo's; RequestGuard raises the limit for that one.
            kestrel.Limits.MaxRequestBodySize = RequestGuard.BodyLimit;
        });

        var app = builder.Build();
        // An account's ended token or console session ends the streams it opened.
        var hub = app.Services.GetRequiredService<LiveHub>();
        store.TokensRevoked += hub.Recheck;
        app.Services.GetRequiredService<ConsoleSessions>().Ended += hub.Recheck;
        app.Use(HostCheck.Middleware(context.Log));
        app.Use(RequestGuard.Middleware(context.Log));

        GetIpEndpoint.Map(app);
        TokenEndpoint.Map(app);
        UserapiEndpoint.Map(app);
        ChangePasswordEndpoint.Map(app);
        RecuperarContrasenaEndpoint.Map(app);
        ReiniciarContrasenaEndpoint.Map(app);
        ActivarOpenGateEndpoint.Map(app);
        InNotificacionEndpoint.Map(app);
        NotificacionEndpoint.Map(app);
        RegistrarapiEndpoint.Map(app);
        RegistrarImgEndpoint.Map(app);
        VisitasapiEndpoint.Map(app);
        RealAppEndpoint.Map(app);
        PushStreamEndpoint.Map(app);
        ConsoleEndpoint.Map(app);
        return app;
    }

    private static string BoundAddress(WebApplication app)
    {
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.Single();
        var uri = new Uri(bound);
        return $"http://{uri.Host}:{uri.Port}";
    }
}
