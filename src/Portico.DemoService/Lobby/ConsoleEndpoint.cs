/*
 * Serves the concierge's web console: it registers cookie sessions, anti-forgery and key storage,
 * then maps the pages, form posts and live stream under one path. AddServices runs while services
 * are being registered, Map on the built application. A console request passes the header branch,
 * then cookie authentication, which restores the principal through ConsoleSessions. Handlers that
 * show or change a building's data turn that principal into a current account row with Staff and
 * write their HTML with ConsolePage, and posted forms are checked by Valid. Events only signals
 * that something changed; the page then fetches State for the new content.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Portico.DemoService.Endpoints;
using Portico.DemoService.Hosting;
using Portico.DemoService.Live;
using Portico.DemoService.Mail;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Lobby;

/// <summary>
/// The staff console: the lobby signs in with a concierge account, announces visitors to residents, watches
/// the answers and the gates, and reads the mail the demo "sent". A session held by the service behind an
/// HttpOnly, SameSite=Strict cookie, an anti-forgery token on every form, and sign-in guesses limited like the
/// API's. Only loopback callers naming this service get here at all (<see cref="HostCheck"/>).
/// </summary>
internal static class ConsoleEndpoint
{
    /// <summary>
    /// Also the path of both cookies and the prefix the header branch matches: a console route
    /// mapped outside it would get neither the cookies nor the headers.
    /// </summary>
    public const string Root = "/consola";

    /// <summary>The page of the mail the demo "sends": the recovery codes.</summary>
    public const string MailPath = Root + "/correo";
    public const string Scheme = "PorticoConsole";
    /// <summary>
    /// Compared with an account's Tipo in three places: Staff and SignIn admit only this value, and
    /// Residents leaves it out of the list of people to announce to.
    /// </summary>
    private const string ConciergeTipo = "2";

    /// <summary>The sign-in's field and query naming the page asked for before it, to return there.</summary>
    public const string BackField = "volver";

    public static void AddServices(IServiceCollection services, DemoStore store, TimeProvider clock, DemoBuilding building)
    {
        // A browser sends a host's cookies to each of its ports: each building's console keeps cookies of its own name.
        var suffix = building.Slug.Length == 0 ? "" : "-" + building.Slug;
        // One instance for the whole service: the cookie handler stores and reads sessions through
        // it, and Events asks it whether a session is still open.
        services.AddSingleton(new ConsoleSessions(store, clock));
        services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = "portico-consola" + suffix;
            cookie.Cookie.Path = Root;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            // Equal to ConsoleSessions.IdleLimit. The ticket and its stored row each carry their
            // own end and the earlier one closes the session, so the two values have to change
            // together.
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            // The handler renews a ticket once more than half its time has gone, here after four
            // hours, and passes the new one to ConsoleSessions.RenewAsync.
            cookie.SlidingExpiration = true;
            cookie.LoginPath = Root + "/ingreso";
            cookie.AccessDeniedPath = Root + "/ingreso";
            // The same clock ConsoleSessions was given, so ticket expiry and row expiry are
            // measured alike, also when a test or host supplies its own time.
            cookie.TimeProvider = clock;
        });
        // Puts the registered ConsoleSessions behind the cookie: the handler calls StoreAsync at
        // sign-in, RetrieveAsync when it reads a request's cookie and RemoveAsync at sign-out.
        services.AddOptions<CookieAuthenticationOptions>(Scheme)
            .Configure<ConsoleSessions>((cookie, sessions) => cookie.SessionStore = sessions);
        services.AddAntiforgery(anti =>
        {
            anti.Cookie.Name = "portico-consola-af" + suffix;
            anti.Cookie.Path = Root;
            anti.Cookie.SameSite = SameSiteMode.Strict;
            // Token returns this name along with the value, and the pages write both into a hidden
            // input, so the name is set here alone.
            anti.FormFieldName = "af";
        });
        // The keys live in the service's database: nothing is written beside the user's files.
        services.AddDataProtection();
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new StoreKeyRepository(store));
    }

    public static void Map(WebApplication app)
    {
        // Comes before authentication and the endpoints so the headers are set before a response
        // can start, on refusals and redirects too. UseWhen rejoins the main pipeline, so console
        // requests still reach the routes below.
        app.UseWhen(http => http.Request.Path.StartsWithSegments(Root), branch => branch.Use(async (http, next) =>
        {
            var headers = http.Response.Headers;
            // Starts from nothing and allows only this host's own scripts, styles, connections and
            // form targets. Inline script or style would be blocked, which is why the script and
            // stylesheet have routes of their own.
            headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            await next(http);
        }));
        // Fills http.User for Staff and, through RetrieveAsync, leaves the session key in
        // http.Items for Events; both depend on this running before the handlers.
        app.UseAuthentication();

        // The routes carry no authorization requirement: handlers that show or change a building's
        // data call Staff themselves, and a new one has to do the same.
        app.MapGet(Root, Home);
        app.MapGet(Root + "/ingreso", SignInForm);
        app.MapPost(Root + "/ingreso", SignIn);
        app.MapPost(Root + "/salir", SignOut);
        app.MapPost(Root + "/anunciar", Announce);
        app.MapGet(Root + "/estado", State);
        app.MapGet(Root + "/eventos", Events);
        app.MapGet(MailPath, Mail);
        app.MapGet(Root + "/consola.js", () => Results.Text(ConsolePage.Script, "text/javascript; charset=utf-8"));
        app.MapGet(Root + "/consola.css", () => Results.Text(ConsolePage.Style, "text/css; charset=utf-8"));
    }

    private static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        Results.Text(html, "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// May add the anti-forgery cookie to the response, so it has to be called while the page is
    /// being built, before anything is sent.
    /// </summary>
    private static (string, string) Token(IAntiforgery antiforgery, HttpContext http)
    {
        var tokens = antiforgery.GetAndStoreTokens(http);
        return (tokens.FormFieldName, tokens.RequestToken ?? "");
    }

    /// <summary>The signed-in concierge, or null (no session, or the account is gone or no longer staff).</summary>
    private static UserRow? Staff(HttpContext http, DemoStore store)
    {
        var id = http.User.FindFirstValue(ClaimTypes.NameIdentifier);
        // NumberStyles.None accepts digits only, with no sign or spaces, matching the invariant
        // form SignIn writes into the claim.
        if (id is null || !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var userId))
        {
            return null;
        }

        // Reads the account again on each call instead of relying on the ticket, so a deleted
        // account or a changed Tipo takes effect at the next request, even with an open session.
        return store.FindUser(userId) is { Tipo: ConciergeTipo } user ? user : null;
    }

    /// <summary>
    /// The page to return to after signing in: only one of the console's own pages, so the sign-in cannot be
    /// made to send a concierge elsewhere.
    /// </summary>
    private static string Back(string? asked) => asked is MailPath ? MailPath : Root;

    /// <summary>
    /// The main page is the default and needs no query. The mail page gives
    /// /consola/ingreso?volver=%2Fconsola%2Fcorreo, which SignInForm passes through Back.
    /// </summary>
    private static IResult ToSignIn(string page) =>
        Results.Redirect(page == Root ? Root + "/ingreso" : $"{Root}/ingreso?{BackField}={Uri.EscapeDataString(page)}");

    private static List<UserRow> Residents(DemoStore store, UserRow staff) =>
        store.Members(staff.OrganisationId).Where(u => u.Tipo != ConciergeTipo).ToList();

    private static string StateHtml(DemoStore store, UserRow staff) =>
        ConsolePage.State(store.RecentRequests(staff.OrganisationId), store.LatestEvents(staff.OrganisationId));

    private static IResult Home(HttpContext http, DemoStore store, IAntiforgery antiforgery, DemoContext context, string? aviso)
    {
        if (Staff(http, store) is not { } staff)
        {
            return ToSignIn(Root);
        }

        // The notice after an announcement names the request; only a number is taken from the address.
        string? notice = null;
        // A missing value, "-12" or "abc" gives no notice, and neither does a number that is not
        // among the recent requests of the concierge's own organisation.
        if (long.TryParse(aviso, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && store.RecentRequests(staff.OrganisationId).FirstOrDefault(r => r.Id == id) is { } made)
        {
            notice = $"Visita anunciada a {made.Nombre} {made.Apellido} (solicitud {made.Id}).";
        }

        return Html(ConsolePage.MainPage(context.Options.Building.Name, staff, Residents(store, staff), Token(antiforgery, http), notice, null, StateHtml(store, staff)));
    }

    /// <summary>
    /// The return page travels from the query to a hidden field and back in the post. Back is
    /// applied at both ends, because the posted field can differ from what was written.
    /// </summary>
    private static IResult SignInForm(HttpContext http, DemoStore store, IAntiforgery antiforgery, DemoContext context, string? volver) =>
        Staff(http, store) is not null
            ? Results.Redirect(Back(volver))
            : Html(ConsolePage.SignIn(context.Options.Building.Name, Token(antiforgery, http), null, "", Back(volver)));

    private static async Task<IResult> SignIn(
        HttpContext http, DemoStore store, IAntiforgery antiforgery, DemoContext context, AttemptLimiter limiter)
    {
        // Checked first, so a form with a bad token neither counts as a password attempt nor
        // reaches the password check.
        if (!await Valid(http, antiforgery))
        {
            // ReadFormAsync throws on a body that is not a form, so the content type is tested
            // first; Back turns the resulting null into the main page.
            var asked = http.Request.HasFormContentType ? (await http.Request.ReadFormAsync(http.RequestAborted))[BackField].ToString() : null;
            return Html(ConsolePage.SignIn(context.Options.Building.Name, Token(antiforgery, http), "El formulario venció; inténtalo de nuevo.", "", Back(asked)),
                StatusCodes.Status400BadRequest);
        }

        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var email = form["correo"].ToString();
        var back = Back(form[BackField].ToString());
        var account = DemoStore.EmailKey(email);
        var client = http.Connection.RemoteIpAddress;
        // The same count as the API's sign-in: both doors check the same password.
        if (!limiter.TryAttempt(Guess.Password, account, client, out var wait))
        {
            // Reached before CheckPassword, so while the limiter refuses, even the right password
            // gets a 429 with the time to wait.
            context.Log.Write("console sign-in refused: too many tries");
            Answers.RetryAfter(http, wait);
            return Html(ConsolePage.SignIn(context.Options.Building.Name, Token(antiforgery, http), Answers.TooManyText(wait), email, back),
                StatusCodes.Status429TooManyRequests);
        }

        var user = store.CheckPassword(email, form["clave"].ToString());
        if (user is not null)
        {
            // Reported for any right password, also that of a resident who is turned away just
            // below: success here means the guess was right, not that the console opened.
            limiter.Succeeded(Guess.Password, account, client);
        }

        // The pattern also catches null, so past this block user is a concierge's row.
        if (user is not { Tipo: ConciergeTipo })
        {
            context.Log.Write(user is null ? "console sign-in refused" : $"console sign-in refused for {user.Email}: not staff");
            var problem = user is null
                ? "El usuario o la contraseña no son correctos."
                : "Esta cuenta no es de conserjería.";
            return Html(ConsolePage.SignIn(context.Options.Building.Name, Token(antiforgery, http), problem, email, back), StatusCodes.Status401Unauthorized);
        }

        // Staff and ConsoleSessions read the id back from NameIdentifier; the latter files the
        // session under it, which is what lets EndFor close an account's sessions.
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, user.Id.ToString(CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, user.Email)],
            Scheme);
        await http.SignInAsync(Scheme, new ClaimsPrincipal(identity));
        context.Log.Write($"console: {user.Email} signed in");
        return Results.Redirect(back);
    }

    private static async Task<IResult> SignOut(HttpContext http, IAntiforgery antiforgery, DemoContext context)
    {
        if (!await Valid(http, antiforgery))
        {
            return Results.BadRequest();
        }

        // Ends the session at the service too: the cookie, wherever it was copied, opens nothing after this.
        await http.SignOutAsync(Scheme);
        context.Log.Write("console: signed out");
        return Results.Redirect(Root + "/ingreso");
    }

    private static IResult Mail(HttpContext http, DemoStore store, Outbox outbox, DemoContext context) =>
        Staff(http, store) is { } staff
            ? Html(ConsolePage.MailPage(context.Options.Building.Name, staff, outbox.For(staff.OrganisationId)))
            : ToSignIn(MailPath);

    private static async Task<IResult> Announce(HttpContext http, DemoStore store, LiveHub hub, IAntiforgery antiforgery, DemoContext context)
    {
        if (Staff(http, store) is not { } staff)
        {
            return Results.Redirect(Root + "/ingreso");
        }

        // The token is checked after Staff, so someone whose session has ended is sent to sign in
        // instead of getting a bare 400.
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
            // Looks only among the organisation's own residents, so a posted id from another
            // organisation, or a concierge's, stays null and is refused like a missing choice.
            resident = residents.FirstOrDefault(r => r.Id == residentId);
        }

        var problem = resident is null ? "Elige a quién se anuncia la visita." : Announcements.Refusal(visitor);
        if (problem is not null)
        {
            return Html(ConsolePage.MainPage(context.Options.Building.Name, staff, residents, Token(antiforgery, http), null, problem, StateHtml(store, staff)),
                StatusCodes.Status400BadRequest);
        }

        // A null problem implies a resident was found, hence the null-forgiving marks.
        var id = Announcements.Announce(store, hub, resident!, Announcements.TextFor(visitor));
        context.Log.Write($"console: request {id} announced to {resident!.Email}");
        // Redirecting after the post means a reload repeats only the GET, not the announcement.
        // Request 12 leads to /consola?aviso=12, from which Home builds the notice.
        return Results.Redirect($"{Root}?aviso={id}");
    }

    /// <summary>
    /// Answers 401 instead of redirecting: the page's script would follow a redirect and insert the
    /// sign-in page into the state box, whereas on 401 it reloads the whole page.
    /// </summary>
    private static IResult State(HttpContext http, DemoStore store) =>
        Staff(http, store) is { } staff ? Html(StateHtml(store, staff)) : Results.Unauthorized();

    private static async Task Events(HttpContext http, DemoStore store, LiveHub hub, DemoContext context, IHostApplicationLifetime lifetime,
        ConsoleSessions sessions)
    {
        if (Staff(http, store) is not { } staff)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        // A stopping server ends its streams at once instead of waiting out its shutdown time.
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        // Taken once, while the request is at hand; the check given to the hub looks this key up
        // again each time it is called, and a null key counts as closed.
        var session = ConsoleSessions.KeyOf(http);
        using var subscription = hub.ListenAsConsole(staff.OrganisationId, staff.Id, () => sessions.IsOpen(session));
        try
        {
            var stream = await EventStream.Open(http, ends.Token);
            while (true)
            {
                // Three outcomes: the subscription ended and the stream closes, nothing changed
                // within StreamPing and a comment is sent, or a change arrived and the page is
                // told.
                var (changed, ended) = await EventStream.Next(subscription.Reader, context.Options.StreamPing, ends.Token);
                if (ended)
                {
                    return;
                }

                if (!changed)
                {
                    await stream.Comment("sigo aquí", ends.Token);
                    continue;
                }

                // Many changes at once make one refresh.
                while (subscription.Reader.TryRead(out _))
                {
                }

                // Sent after the queue is drained: five queued changes give one event. It carries
                // no content, since the page fetches State itself.
                await stream.Event("changed", "", ends.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The page went away, or the service stops.
        }
    }

    /// <summary>
    /// Turns a thrown validation exception into the same false as a refused token, so callers have
    /// one refusal path.
    /// </summary>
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
