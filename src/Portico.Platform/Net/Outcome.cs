namespace Portico.Platform.Net;

/// <summary>
/// What became of a request. <see cref="Failed"/> is true for a transport failure or a status of 400 or more;
/// <see cref="Error"/> is then "Cannot connect to destination host", "Cannot resolve destination host",
/// another transport description, or "{code} {reason}".
/// </summary>
public sealed record Outcome(bool Failed, int Status, string? Text, string? Error)
{
    public static Outcome Refused(string error) => new(true, 0, null, error);

    /// <summary>Status, error and the answer's length only: an answer text can hold a token.</summary>
    public override string ToString() =>
        $"Outcome {{ Failed = {Failed}, Status = {Status}, Error = {Error ?? "none"}, Text = {(Text is null ? "none" : $"{Text.Length} characters")} }}";
}

public interface IServiceClient
{
    /// <summary>Sends the request; never throws for network or protocol trouble, only returns a failed outcome.</summary>
    Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default);
}
