using System.Text.Json.Serialization;

namespace Portico.DemoService.Records;

/// <summary>The password-grant answer, with the member names the client reads exactly.</summary>
internal sealed record TokenGranted(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("expires_in")] string ExpiresIn,
    [property: JsonPropertyName("userName")] string UserName,
    [property: JsonPropertyName("issued")] string Issued,
    [property: JsonPropertyName("expires")] string Expires);

/// <summary>An OAuth 2.0 error answer.</summary>
internal sealed record TokenRefused(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("error_description")] string Description);
