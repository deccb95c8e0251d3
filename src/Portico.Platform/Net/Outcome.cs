namespace Portico.Platform.Net;

/// <summary>
/// What became of a request. <see cref="Failed"/> is true for a transport failure, a status outside 200–399, or
/// a request refused before sending (<see cref="Sent"/> false); <see cref="Error"/> is then "Cannot connect to
/// destination host", "Cannot resolve destination host", another transport description, the refusal's reason,
/// or "{code} {standard reason phrase}".
/// </summary>
public sealed record Outcome(bool Failed, int Status, string? Text, string? Error)
{
    /// <summary>False when the request never left the app (a bad address or header).</summary>
    public bool Sent { get; init; } = true;

    /// <summary>Refused before sending.</summary>
    public static Outcome Refused(string error) => new(true, 0, null, error) { Sent = false };

    /// <summary>Sent, but no answer came back (connection, name, time-out, lost).</summary>
    public static Outcome Failure(string error) => new(true, 0, null, error);

    /// <summary>Status, error and the answer's length only: an answer text can hold a token.</summary>
    public override string ToString() =>
        $"Outcome {{ Failed = {Failed}, Status = {Status}, Error = {Error ?? "none"}, Sent = {Sent}, Text = {(Text is null ? "none" : $"{Text.Length} characters")} }}";
}

public interface IServiceClient
{
    /// <summary>Sends the request; never throws for network or protocol trouble, only returns a failed outcome.</summary>
    Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default);
}
