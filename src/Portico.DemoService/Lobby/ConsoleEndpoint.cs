using System.Globalization;
using System.Net;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Portico.DemoService.Hosting;
using Portico.DemoService.Live;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Lobby;

/// <summary>
/// The staff console: the lobby signs in with a concierge account, announces visitors to residents and
/// watches the answers and the gates. A cookie session (HttpOnly, SameSite=Strict), an anti-forgery token on
/// every form, and only loopback callers that name a loopback host (so another web page cannot reach it
/// through a rebound DNS name).
/// </summary>
internal static class ConsoleEndpoint
{
    public const string Root = "/consola";
    public const string Scheme = "PorticoConsole";
    private const string ConciergeTipo = "2";

    public static void AddServices(IServiceCollection services)
    {
        services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = "portico-consola";
            cookie.Cookie.Path = Root;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            cookie.SlidingExpiration = true;
            cookie.LoginPath = Root + "/ingreso";
            cookie.AccessDeniedPath = Root + "/ingreso";
        });
        services.AddAntiforgery(anti =>
        {
            anti.Cookie.Name = "portico-consola-af";
            anti.Cookie.Path = Root;
            anti.Cookie.SameSite = SameSiteMode.Strict;
            anti.FormFieldName = "af";
        });
        // Sessions last as long as the service runs; nothing is written beside the user's files.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
    }

    public static void Map(WebApplication app)
    {
        app.UseWhen(http => http.Request.Path.StartsWithSegments(Root), branch => branch.Use(async (http, next) =>
        {
            if (!FromLoopback(http))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            var headers = http.Response.Headers;
            headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            await next(http);
        }));
        app.UseAuthentication();

        app.MapGet(Root, Home);
        app.MapGet(Root + "/ingreso", SignInForm);
        app.MapPost(Root + "/ingreso", SignIn);
        app.MapPost(Root + "/salir", SignOut);
        app.MapPost(Root + "/anunciar", Announce);
        app.MapGet(Root + "/estado", State);
        app.MapGet(Root + "/eventos", Events);
        app.MapGet(Root + "/consola.js", () => Results.Text(ConsolePage.Script, "text/javascript; charset=utf-8"));
        app.MapGet(Root + "/consola.css", () => Results.Text(ConsolePage.Style, "text/css; charset=utf-8"));
    }

    private static bool FromLoopback(HttpContext http)
    {
        if (http.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
        {
            return false;
        }

        var host = http.Request.Host.Host;
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
               || IPAddress.TryParse(host.Trim('[', ']'), out var named) && IPAddress.IsLoopback(named);
    }

    private static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        Results.Text(html, "text/html; charset=utf-8", statusCode: status);

    private static (string, string) Token(IAntiforgery antiforgery, HttpContext http)
    {
        var tokens = antiforgery.GetAndStoreTokens(http);
        return (tokens.FormFieldName, tokens.RequestToken ?? "");
    }

    /// <summary>The signed-in concierge, or null (no session, or the account is gone or no longer staff).</summary>
    private static UserRow? Staff(HttpContext http, DemoStore store)
    {
        var id = http.User.FindFirstValue(ClaimTypes.NameIdentifier);
        if (id is null || !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var userId))
        {
            return null;
        }

        return store.FindUser(userId) is { Tipo: ConciergeTipo } user ? user : null;
    }

    private static List<UserRow> Residents(DemoStore store, UserRow staff) =>
        store.Members(staff.OrganisationId).Where(u => u.Tipo != ConciergeTipo).ToList();

    private static string StateHtml(DemoStore store, UserRow staff) =>
        ConsolePage.State(store.RecentRequests(staff.OrganisationId), store.LatestEvents(staff.OrganisationId));

    private static IResult Home(HttpContext http, DemoStore store, IAntiforgery antiforgery, string? aviso)
    {
        if (Staff(http, store) is not { } staff)
        {
            return Results.Redirect(Root + "/ingreso");
        }

        // The notice after an announcement names the request; only a number is taken from the address.
        string? notice = null;
        if (long.TryParse(aviso, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && store.RecentRequests(staff.OrganisationId).FirstOrDefault(r => r.Id == id) is { } made)
        {
            notice = $"Visita anunciada a {made.Nombre} {made.Apellido} (solicitud {made.Id}).";
        }

        return Html(ConsolePage.MainPage(staff, Residents(store, staff), Token(antiforgery, http), notice, null, StateHtml(store, staff)));
    }

    private static IResult SignInForm(HttpContext http, DemoStore store, IAntiforgery antiforgery) =>
        Staff(http, store) is not null
            ? Results.Redirect(Root)
            : Html(ConsolePage.SignIn(Token(antiforgery, http), null, ""));

    private static async Task<IResult> SignIn(HttpContext http, DemoStore store, IAntiforgery antiforgery, DemoContext context)
    {
        if (!await Valid(http, antiforgery))
        {
            return Html(ConsolePage.SignIn(Token(antiforgery, http), "El formulario venció; inténtalo de nuevo.", ""),
                StatusCodes.Status400BadRequest);
        }

        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var email = form["correo"].ToString();
        var user = store.CheckPassword(email, form["clave"].ToString());
        if (user is not { Tipo: ConciergeTipo })
        {
            context.Log.Write(user is null ? "console sign-in refused" : $"console sign-in refused for {user.Email}: not staff");
            var problem = user is null
                ? "El usuario o la contraseña no son correctos."
                : "Esta cuenta no es de conserjería.";
            return Html(ConsolePage.SignIn(Token(antiforgery, http), problem, email), StatusCodes.Status401Unauthorized);
        }

        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, user.Id.ToString(CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, user.Email)],
            Scheme);
        await http.SignInAsync(Scheme, new ClaimsPrincipal(identity));
        context.Log.Write($"console: {user.Email} signed in");
        return Results.Redirect(Root);
    }

    private static async Task<IResult> SignOut(HttpContext http, IAntiforgery antiforgery)
    {
        if (!await Valid(http, antiforgery))
        {
            return Results.BadRequest();
        }

        await http.SignOutAsync(Scheme);
        return Results.Redirect(Root + "/ingreso");
    }

    private static async Task<IResult> Announce(HttpContext http, DemoStore store, LiveHub hub, IAntiforgery antiforgery, DemoContext context)
    {
        if (Staff(http, store) is not { } staff)
        {
            return Results.Redirect(Root + "/ingreso");
        }

        if (!await Valid(http, antiforgery))
        {
            return Results.BadRequest();
        }

        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var visitor = form["visitante"].ToString().Trim();
        var residents = Residents(store, staff);
        UserRow? resident = null;
        if (long.TryParse(form["residente"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var residentId))
        {
            resident = residents.FirstOrDefault(r => r.Id == residentId);
        }

        var problem = resident is null ? "Elige a quién se anuncia la visita." : Announcements.Refusal(visitor);
        if (problem is not null)
        {
            return Html(ConsolePage.MainPage(staff, residents, Token(antiforgery, http), null, problem, StateHtml(store, staff)),
                StatusCodes.Status400BadRequest);
        }

        var id = Announcements.Announce(store, hub, resident!, Announcements.TextFor(visitor));
        context.Log.Write($"console: request {id} announced to {resident!.Email}");
        return Results.Redirect($"{Root}?aviso={id}");
    }

    private static IResult State(HttpContext http, DemoStore store) =>
        Staff(http, store) is { } staff ? Html(StateHtml(store, staff)) : Results.Unauthorized();

    private static IResult Events(HttpContext http, DemoStore store, LiveHub hub, IHostApplicationLifetime lifetime)
    {
        if (Staff(http, store) is not { } staff)
        {
            return Results.Unauthorized();
        }

        var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var subscription = hub.ListenAsConsole(staff.OrganisationId);
        http.Response.RegisterForDispose(ends);
        http.Response.RegisterForDispose(subscription);
        return TypedResults.ServerSentEvents(Changes(subscription.Reader, ends.Token));
    }

    private static async IAsyncEnumerable<SseItem<string>> Changes(
        System.Threading.Channels.ChannelReader<bool> reader, [EnumeratorCancellation] CancellationToken ends)
    {
        while (true)
        {
            try
            {
                if (!await reader.WaitToReadAsync(ends))
                {
                    yield break;
                }
            }
            catch (OperationCanceledException)
            {
                yield break;
            }

            while (reader.TryRead(out _))
            {
            }

            yield return new SseItem<string>("", "changed");
        }
    }

    private static async Task<bool> Valid(HttpContext http, IAntiforgery antiforgery)
    {
        try
        {
            return await antiforgery.IsRequestValidAsync(http);
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }
}
