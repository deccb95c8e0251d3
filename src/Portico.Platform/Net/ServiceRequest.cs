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

    public ServiceRequest Header(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    public string? HeaderValue(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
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
