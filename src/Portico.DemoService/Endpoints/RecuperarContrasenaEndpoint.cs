using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Mail;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Mails a six-digit recovery code, good for one reset within 10 minutes and 5 tries; the answer never holds
/// it, or anyone who knows an address could reset that account. Every address is answered alike ("0", no
/// code), with or without an account, so the answer does not tell which addresses have one. Asking again
/// replaces a pending code at most three times an hour; after that the pending code stays good.
/// </summary>
internal static class RecuperarContrasenaEndpoint
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    public const int MaxTries = 5;
    public const int MaxVoids = 3;
    public static readonly TimeSpan VoidWindow = TimeSpan.FromHours(1);

    public const string Subject = "Código para restablecer tu contraseña de Portico";

    /// <summary>The answer: a number, where a client reads one, that is no code.</summary>
    public const string Mailed = "0";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/RecuperarContrasena", Handle);

    private static IResult Handle(
        HttpContext http,
        [FromHeader(Name = "Email")] string? email,
        DemoStore store,
        DemoContext context,
        AttemptLimiter limiter,
        Outbox outbox)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            return Answers.BadRequest("Falta el correo.");
        }

        // Each request mails someone: as limited as guessing.
        if (!limiter.TryAttempt(Guess.RecoveryRequest, DemoStore.EmailKey(email), http.Connection.RemoteIpAddress, out var wait))
        {
            context.Log.Write("recovery refused: too many requests");
            return Answers.TooMany(http, wait);
        }

        var code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
        if (store.FindUser(email) is { } user)
        {
            if (store.OfferRecovery(user.Id, code, CodeLifetime, MaxVoids, VoidWindow))
            {
                outbox.Send(user.OrganisationId, user.Email, Subject, code);
                context.Log.Write($"recovery code mailed to {user.Email}");
            }
            else
            {
                context.Log.Write($"recovery for {user.Email}: the pending code stays (replaced {MaxVoids} times this hour)");
            }
        }
        else
        {
            // As long as storing a code takes, so the time taken tells nothing either.
            _ = PasswordHasher.Hash(code);
            context.Log.Write("recovery asked for an address without an account");
        }

        return Answers.Quoted(Mailed);
    }
}
