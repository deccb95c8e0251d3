using System.Text;

namespace Portico.Platform.Net;

public enum HttpVerb { Get, Post, Delete }

/// <summary>One request as the app builds it: method, address, ordered headers and an optional body.</summary>
public sealed class ServiceRequest
{
    public ServiceRequest(HttpVerb method, string url)
    {
        Method = method;
        Url = url;
    }

    public HttpVerb Method { get; }
    public string Url { get; }
    public List<KeyValuePair<string, string>> Headers { get; } = new();
    public RequestBody? Body { get; set; }

    /// <summary>The most bytes of the answer that are read; a longer answer is not read at all.</summary>
    public long AnswerLimit { get; private set; } = AnswerBounds.Default;

    /// <summary>Reads an answer of up to <paramref name="bytes"/> bytes.</summary>
    public ServiceRequest Bounded(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        AnswerLimit = bytes;
        return this;
    }

    public ServiceRequest Header(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    public string? HeaderValue(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>
    /// The request on one line, safe for the debug log: the value of "Authorization" and of every header
    /// whose name suggests a secret is replaced by "***", as is every body secret, raw or form-encoded,
    /// wherever it appears. Control characters are shown escaped so a value cannot forge log lines.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(VerbName(Method)).Append(' ').Append(Url);
        foreach (var (name, value) in Headers)
            sb.Append(" | ").Append(name).Append(": ").Append(IsSecretHeader(name) ? Redacted(name, value) : value);
        switch (Body)
        {
            case TextBody text:
                sb.Append(" | body: ").Append(text.Text);
                break;
            case MultipartFileBody file:
                sb.Append(" | file \"").Append(file.FileName).Append("\" as \"").Append(file.PartName)
                  .Append("\" (").Append(file.ContentType).Append(", ").Append(file.Content.Length).Append(" bytes)");
                break;
        }
        var line = EscapeControls(RedactSecrets(sb.ToString()));
        // Cut only after redacting, so no half of a secret is left at the edge.
        return line.Length <= MaxLogLength ? line : line[..MaxLogLength] + $"… ({line.Length - MaxLogLength} more characters)";
    }

    private const int MaxLogLength = 4000;
    private const string Mask = "***";
    private static readonly string[] SecretNameParts = ["contra", "pass", "pwd", "token", "clave", "code", "codigo"];

    internal static string VerbName(HttpVerb verb) => verb switch
    {
        HttpVerb.Get => "GET",
        HttpVerb.Post => "POST",
        HttpVerb.Delete => "DELETE",
        _ => verb.ToString().ToUpperInvariant(),
    };

    internal static bool IsSecretHeader(string name) =>
        string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)
        || SecretNameParts.Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase));

    // "Bearer ***" still tells whoever reads the log which scheme was used.
    private static string Redacted(string name, string value)
    {
        if (string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase))
        {
            var space = value.IndexOf(' ');
            if (space > 0)
                return value[..(space + 1)] + Mask;
        }
        return Mask;
    }

    private string RedactSecrets(string text)
    {
        if (Body is not TextBody { Secrets.Count: > 0 } body)
            return text;
        // Longest first, so a secret that contains a shorter one is masked whole.
        var forms = body.Secrets
            .SelectMany(s => new[] { s, FormEncoding.Encode(s), Uri.EscapeDataString(s) })
            .Where(s => s.Length > 0)
            .Distinct(StringComparer.Ordinal)
            .OrderByDescending(s => s.Length);
        foreach (var form in forms)
            text = text.Replace(form, Mask, StringComparison.Ordinal);
        return text;
    }

    private static string EscapeControls(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default:
                    if (char.IsControl(c))
                        sb.Append("\\u").Append(((int)c).ToString("X4"));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}

public abstract class RequestBody { }

/// <summary>Text sent as UTF-8 bytes with its length; the content type comes from the request's own "Content-Type" header.</summary>
public sealed class TextBody : RequestBody
{
    public TextBody(string text, IEnumerable<string>? secrets = null)
    {
        Text = text;
        Secrets = secrets?.Where(s => !string.IsNullOrEmpty(s)).ToArray() ?? Array.Empty<string>();
    }
    public string Text { get; }
    /// <summary>Substrings of the body that must never be logged.</summary>
    public IReadOnlyList<string> Secrets { get; }
}

/// <summary>A multipart/form-data body with one file part.</summary>
public sealed class MultipartFileBody : RequestBody
{
    public MultipartFileBody(string partName, string fileName, string contentType, byte[] content)
    {
        PartName = partName;
        FileName = fileName;
        ContentType = contentType;
        Content = content;
    }
    public string PartName { get; }
    public string FileName { get; }
    public string ContentType { get; }
    public byte[] Content { get; }
}
