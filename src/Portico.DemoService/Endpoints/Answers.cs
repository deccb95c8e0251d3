using System.Text.Encodings.Web;
using System.Text.Json;

namespace Portico.DemoService.Endpoints;

/// <summary>The answer forms the client expects: JSON with an explicit UTF-8 content type.</summary>
internal static class Answers
{
    public const string JsonType = "application/json; charset=utf-8";

    // Relaxed escaping: the client reads some answers as raw text (the pending requests line, the
    // Base64 pass), so "ñ", "¿" and "+" must arrive as themselves, not as \u escapes.
    public static readonly JsonSerializerOptions Write = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions Read = new()
    {
        PropertyNameCaseInsensitive = true,
    };

    public static IResult Json<T>(T value) => Results.Text(JsonSerializer.Serialize(value, Write), JsonType);

    /// <summary>A JSON string: the text in double quotes.</summary>
    public static IResult Quoted(string text) => Json(text);

    /// <summary>The literal "null" by which the service says that nothing was found.</summary>
    public static IResult Null() => Results.Text("null", JsonType);

    public static IResult BadRequest(string reason) => Refusal(reason, StatusCodes.Status400BadRequest);

    public static IResult NotFound(string reason) => Refusal(reason, StatusCodes.Status404NotFound);

    public static IResult Conflict(string reason) => Refusal(reason, StatusCodes.Status409Conflict);

    /// <summary>429 with "Retry-After" in whole seconds, and the wait in words.</summary>
    public static IResult TooMany(HttpContext http, TimeSpan wait)
    {
        RetryAfter(http, wait);
        return Refusal(TooManyText(wait), StatusCodes.Status429TooManyRequests);
    }

    /// <summary>503 with "Retry-After": the service is busy with what others sent and takes no more for now.</summary>
    public static IResult Busy(HttpContext http, TimeSpan wait, string reason)
    {
        RetryAfter(http, wait);
        return Refusal(reason, StatusCodes.Status503ServiceUnavailable);
    }

    public static void RetryAfter(HttpContext http, TimeSpan wait) =>
        http.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string TooManyText(TimeSpan wait)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return $"Demasiados intentos; vuelva a intentarlo en {minutes} {(minutes == 1 ? "minuto" : "minutos")}.";
    }

    private static IResult Refusal(string reason, int status) => Results.Text(JsonSerializer.Serialize(reason, Write), JsonType, statusCode: status);
}
