using System.Text;

namespace Portico.Tests.Support;

/// <summary>One request as it reached the peer: header names and order straight from the wire.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Target,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body)
{
    /// <summary>The first value of a header, the name compared without regard to letter case.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string BodyText => Encoding.UTF8.GetString(Body);
}
