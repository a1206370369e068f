namespace Ravo360.Service.Http;

/// <summary>Turns a configured proxy ("host:port", with or without a scheme) into the address the client uses.</summary>
public static class HttpProxyAddress
{
    /// <summary>Host and port as two values: none when either is missing; "http://" in front unless the joined text begins with "http".</summary>
    public static string? Join(string? host, string? port)
    {
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(port)) return null;
        var address = host + ":" + port;
        return address.StartsWith("http", StringComparison.Ordinal) ? address : "http://" + address;
    }

    /// <summary>
    /// One value as an environment variable holds it ("host:port", "http://host:port/"): split into host and
    /// port and joined by <see cref="Join"/>; none when it names no port or is no address.
    /// </summary>
    public static Uri? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var text = value.Trim();
        var schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        var scheme = schemeEnd >= 0 ? text[..(schemeEnd + 3)] : "";
        var rest = schemeEnd >= 0 ? text[(schemeEnd + 3)..] : text;
        var slash = rest.IndexOf('/');
        var authority = slash >= 0 ? rest[..slash] : rest;
        var colon = authority.LastIndexOf(':');
        // A colon inside brackets belongs to an IPv6 host, not to a port.
        if (colon < 0 || colon < authority.LastIndexOf(']')) return null;
        var port = authority[(colon + 1)..];
        if (port.Length == 0 || !port.All(char.IsAsciiDigit)) return null;
        var joined = Join(scheme + authority[..colon], port);
        return joined is not null && Uri.TryCreate(joined, UriKind.Absolute, out var uri) ? uri : null;
    }
}
