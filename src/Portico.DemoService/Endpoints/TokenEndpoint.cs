/*
 * Signs a user in by trading a form-encoded e-mail and password for a bearer token. A request
 * passes the form check, the grant type check, the attempt limiter and the password check in that
 * order, and the first to fail decides the answer. Errors are JSON objects with a code and a
 * description, unlike the plain JSON strings other endpoints send.
 */
using System.Globalization;
using Portico.DemoService.Hosting;
using Portico.DemoService.Records;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>OAuth 2.0 password grant: e-mail and password for a bearer token, with guesses limited.</summary>
internal static class TokenEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/Token", Handle);

    private static async Task<IResult> Handle(HttpContext http, DemoStore store, DemoContext context, AttemptLimiter limiter)
    {
        IFormCollection form;
        try
        {
            if (!http.Request.HasFormContentType)
            {
                return Refuse("invalid_request", "Se esperaba un formulario.");
            }

            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return Refuse("invalid_request", "Formulario ilegible.");
        }

        // A missing field reads as an empty string, so a form without grant_type is refused here
        // too. The comparison is case-sensitive.
        if (form["grant_type"].ToString() != "password")
        {
            return Refuse("unsupported_grant_type", "Solo se acepta grant_type=password.");
        }

        var email = form["username"].ToString();
        var account = DemoStore.EmailKey(email);
        var client = http.Connection.RemoteIpAddress;
        // The limiter is asked before the password is checked, so a refused try learns nothing
        // about the password.
        if (!limiter.TryAttempt(Guess.Password, account, client, out var wait))
        {
            context.Log.Write("sign-in refused: too many tries");
            Answers.RetryAfter(http, wait);
            // Built here rather than with Answers.TooMany, whose body is a bare string and not the
            // error object this endpoint answers with.
            var body = System.Text.Json.JsonSerializer.Serialize(new TokenRefused("too_many_attempts", Answers.TooManyText(wait)), Answers.Write);
            return Results.Text(body, Answers.JsonType, statusCode: StatusCodes.Status429TooManyRequests);
        }

        var user = store.CheckPassword(email, form["password"].ToString());
        if (user is null)
        {
            // Only a known address is logged: a mistyped field could hold a password.
            context.Log.Write(store.FindUser(email) is { } known
                ? $"sign-in refused for {known.Email}: wrong password"
                : "sign-in refused: unknown account");
            return Refuse("invalid_grant", "El usuario o la contraseña no son correctos.");
        }

        // Reported under the same kind, account key and client address as the attempt above; keep
        // the two calls in step.
        limiter.Succeeded(Guess.Password, account, client);
        var lifetime = context.Options.TokenLifetime;
        var (token, issued, expires) = store.IssueToken(user.Id, lifetime);
        context.Log.Write($"token issued for {user.Email}");
        // Keeps the answer, which holds the token, out of HTTP caches.
        http.Response.Headers.CacheControl = "no-store";
        // The lifetime is sent as text in whole seconds, with any fraction cut off: one hour
        // becomes "3600".
        return Answers.Json(new TokenGranted(
            token,
            "bearer",
            ((long)lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture),
            user.Email,
            issued.ToString("r", CultureInfo.InvariantCulture),
            expires.ToString("r", CultureInfo.InvariantCulture)));
    }

    private static IResult Refuse(string error, string description)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(new TokenRefused(error, description), Answers.Write);
        return Results.Text(body, Answers.JsonType, statusCode: StatusCodes.Status400BadRequest);
    }
}
