/*
 * Describes one deployment as two base URLs plus a production flag, and carries it to and from a
 * flat JSON object whose three property names ToJson and FromJson share. Equality goes by the URLs
 * alone, which lets ApiCentral.ServerFromPreferences match a stored choice against this run's list
 * and return the list's own entry, flag included.
 */
using System.Text;
using System.Text.Json;

namespace Ravo360.Service;

/// <summary>One deployment of the service: its API base and its stored-files base.</summary>
[Serializable]
public sealed class ApiServer : IEquatable<ApiServer>
{
    public string Url;
    public string Blob_file_url;
    public bool Production;

    public ApiServer(string url, string blobFileUrl, bool production)
    {
        Url = url;
        Blob_file_url = blobFileUrl;
        Production = production;
    }

    /// <summary>Same two URLs (ordinal); the production flag is no part of a deployment's identity.</summary>
    public bool Equals(ApiServer? other) =>
        other is not null && string.Equals(Url, other.Url, StringComparison.Ordinal) && string.Equals(Blob_file_url, other.Blob_file_url, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ApiServer s && Equals(s);

    /// <summary>
    /// Hashing Url alone agrees with Equals: equal servers have equal Urls and so equal hashes,
    /// while two that differ only in Blob_file_url merely collide.
    /// </summary>
    public override int GetHashCode() => Url is null ? 0 : StringComparer.Ordinal.GetHashCode(Url);

    /// <summary>
    /// The "is null" patterns bypass this overload; "a == null" here would call the operator again
    /// without end.
    /// </summary>
    public static bool operator ==(ApiServer? a, ApiServer? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(ApiServer? a, ApiServer? b) => !(a == b);

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // Leaving this block disposes the writer, which flushes its pending bytes; reading the
        // buffer any earlier could give incomplete JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("Url", Url);
            w.WriteString("Blob_file_url", Blob_file_url);
            w.WriteBoolean("Production", Production);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>None for an empty text or one that is not this object (both URLs as strings); never throws.</summary>
    public static ApiServer? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("Url", out var url) || url.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("Blob_file_url", out var blob) || blob.ValueKind != JsonValueKind.String) return null;
            // Unlike the URLs, a missing or non-boolean Production does not reject the text; it
            // reads as false.
            var production = root.TryGetProperty("Production", out var p) && p.ValueKind == JsonValueKind.True;
            return new ApiServer(url.GetString()!, blob.GetString()!, production);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public override string ToString() => ToJson();
}
