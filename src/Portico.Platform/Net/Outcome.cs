namespace Portico.Platform.Net;

/// <summary>
/// What became of a request. <see cref="Failed"/> is true for a transport failure, a status outside 200–399, or
/// a request refused before sending (<see cref="Sent"/> false); <see cref="Error"/> is then "Cannot connect to
/// destination host", "Cannot resolve destination host", another transport description, the refusal's reason,
/// or "{code} {standard reason phrase}".
/// </summary>
public sealed record Outcome(bool Failed, int Status, string? Text, string? Error)
{
    private string? _text = Text;

    /// <summary>The answer's body as text; decoded from <see cref="Body"/> the first time it is asked for.</summary>
    public string? Text
    {
        get => _text ??= Body is { } body ? ServiceClient.Decode(body, Charset) : null;
        init => _text = value;
    }

    /// <summary>
    /// The answer's bytes as they arrived, when the client kept them. A long list is read from these directly,
    /// never decoded into a text as long as itself.
    /// </summary>
    public byte[]? Body { get; init; }

    /// <summary>The charset the answer named, if any.</summary>
    public string? Charset { get; init; }

    /// <summary>How long the service asked to wait before trying again ("Retry-After" of a refusal), if it said.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>Two outcomes are equal when they say the same: kind, status, error and the answer's text.</summary>
    public bool Equals(Outcome? other) =>
        other is not null && Failed == other.Failed && Status == other.Status && Error == other.Error && Sent == other.Sent
        && Text == other.Text;

    public override int GetHashCode() => HashCode.Combine(Failed, Status, Error, Sent, Text);

    /// <summary>The body as UTF-8 bytes: the bytes themselves when the answer is UTF-8, else its text encoded again.</summary>
    public byte[]? Utf8Body() =>
        Body is { } body && ServiceClient.IsUtf8(Charset) ? body : Text is { } text ? System.Text.Encoding.UTF8.GetBytes(text) : null;

    /// <summary>False when the request never left the app (a bad address or header).</summary>
    public bool Sent { get; init; } = true;

    /// <summary>A success whose answer was longer than the request's bound, so it was not read.</summary>
    public bool TooLarge { get; init; }

    /// <summary>The error text of an answer too long to read.</summary>
    public const string AnswerTooLarge = "Answer too large";

    public static Outcome Oversized(int status) => new(true, status, null, AnswerTooLarge) { TooLarge = true };

    /// <summary>Refused before sending.</summary>
    public static Outcome Refused(string error) => new(true, 0, null, error) { Sent = false };

    /// <summary>Sent, but no answer came back (connection, name, time-out, lost).</summary>
    public static Outcome Failure(string error) => new(true, 0, null, error);

    /// <summary>Status, error and the answer's length only: an answer text can hold a token.</summary>
    public override string ToString() =>
        $"Outcome {{ Failed = {Failed}, Status = {Status}, Error = {Error ?? "none"}, Sent = {Sent}, Text = {(_text is { } t ? $"{t.Length} characters" : Body is { } b ? $"{b.Length} bytes" : "none")} }}";
}

public interface IServiceClient
{
    /// <summary>Sends the request; never throws for network or protocol trouble, only returns a failed outcome.</summary>
    Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default);

    /// <summary>Sends the request and hands back its answer as it arrives (an event stream); see <see cref="OpenAnswer"/>.</summary>
    Task<OpenAnswer> OpenAsync(ServiceRequest request, CancellationToken cancellationToken = default);
}

/// <summary>
/// An answer read as it arrives: its outcome (status or failure, never a text) and, on success, its body and
/// media type. Disposing it ends the transfer.
/// </summary>
public sealed class OpenAnswer : IDisposable
{
    private readonly IDisposable? _owner;

    public OpenAnswer(Outcome outcome, Stream? body, string? mediaType, IDisposable? owner)
    {
        Outcome = outcome;
        Body = body;
        MediaType = mediaType;
        _owner = owner;
    }

    public Outcome Outcome { get; }
    public Stream? Body { get; }
    public string? MediaType { get; }

    public void Dispose()
    {
        Body?.Dispose();
        _owner?.Dispose();
    }
}
