using System.Net;

namespace Portico.App.Service;

/// <summary>How a service address is joined with a path, and which addresses Portico will talk to.</summary>
public static class ServiceAddress
{
    /// <summary>
    /// The base address and the path with exactly one "/" between them. Surrounding white space of the base
    /// is dropped too: an address kept from an older answer could still carry a line break.
    /// </summary>
    public static string Join(string? baseAddress, string path)
    {
        var trimmed = (baseAddress ?? "").Trim().TrimEnd('/');
        if (path.Length == 0) return trimmed;
        return trimmed + "/" + path.TrimStart('/');
    }

    /// <summary>
    /// Why an address may not be used, or null when it may: it must be an absolute https address, or http to a
    /// loopback host (the built-in demo service), or http anywhere when the user's settings allow it.
    /// Credentials and tokens travel to these addresses, so they never go out in the clear by accident.
    /// </summary>
    public static string? Refusal(string? address, bool allowInsecureHttp)
    {
        if (string.IsNullOrWhiteSpace(address)) return "the address is empty";
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return "the address is not valid";
        if ((parsed.Scheme == Uri.UriSchemeHttps || parsed.Scheme == Uri.UriSchemeHttp) && !HasReadableHost(parsed))
            return "the server's name cannot be read";
        if (parsed.Scheme == Uri.UriSchemeHttps) return null;
        if (parsed.Scheme != Uri.UriSchemeHttp) return $"the scheme \"{parsed.Scheme}\" is not allowed";
        if (allowInsecureHttp || IsLoopback(parsed)) return null;
        return "https is required for a service that is not local";
    }

    /// <summary>A plain-http address to a host that is not this machine: the one refusal a setting can lift.</summary>
    public static bool IsInsecure(string? address) =>
        Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var parsed) && parsed.Scheme == Uri.UriSchemeHttp
        && HasReadableHost(parsed) && !IsLoopback(parsed);

    // A replacement character or a stray byte in the host cannot be put into DNS form.
    private static bool HasReadableHost(Uri parsed)
    {
        if (parsed.Host.Length == 0 || parsed.Host.Contains('\uFFFD')) return false;
        try { return Uri.CheckHostName(parsed.IdnHost) != UriHostNameType.Unknown; }
        catch (UriFormatException) { return false; }
    }

    private static bool IsLoopback(Uri parsed)
    {
        if (string.Equals(parsed.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var host = parsed.HostNameType == UriHostNameType.IPv6 ? parsed.IdnHost.Trim('[', ']') : parsed.IdnHost;
        return (parsed.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
               && IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
