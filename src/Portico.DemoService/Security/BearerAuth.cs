using Portico.DemoService.Storage;

namespace Portico.DemoService.Security;

/// <summary>Finds the account behind the request's "Authorization: Bearer" header.</summary>
internal static class BearerAuth
{
    private const string Prefix = "Bearer ";

    /// <summary>The token's user id, or null for a missing, malformed, unknown or expired token.</summary>
    public static long? UserId(HttpContext context, DemoStore store) =>
        Digest(context) is { } digest ? store.UserIdForToken(digest) : null;

    /// <summary>The digest of the request's bearer token, as the store keeps it; null without one.</summary>
    public static string? Digest(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[Prefix.Length..].Trim();
        return token.Length == 0 ? null : TokenCodec.Digest(token);
    }

    public static IResult Refused(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Unauthorized();
    }
}
