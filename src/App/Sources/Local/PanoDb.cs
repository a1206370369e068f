using System.Text.Json;
using System.Text.Json.Serialization;
using Ravo360.Tasks;
using Ravo360.Viewer;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Sources.Local;

/// <summary>
/// The library database as it is stored: one object whose "Panos" lists the photographs in display
/// order. Only what the scan found is kept; times and metadata come back as defaults.
/// </summary>
public sealed class PanoDb
{
    public List<Entry>? Panos { get; set; }

    /// <summary>One photograph; the members are written in this order.</summary>
    public sealed class Entry
    {
        public string? Path { get; set; }
        public string? RelPathToVirtualRoot { get; set; }
        public PanoMediaType PanoType { get; set; }

        /// <summary>The media record; local photographs have none. Written empty, ignored when read.</summary>
        [JsonPropertyName("media")]
        public JsonElement? Media { get; set; }

        [JsonPropertyName("decodingStatus")]
        public PanoImageFile.DecodingStatus DecodingStatus { get; set; }

        public string?[]? EyeUrls { get; set; }
    }

    private static readonly JsonElement EmptyRecord = JsonDocument.Parse("{}").RootElement;

    public static PanoDb From(IEnumerable<PanoImageFile> panos) => new()
    {
        Panos = [.. panos.Select(p => new Entry
        {
            Path = p.Path,
            RelPathToVirtualRoot = p.RelPathToVirtualRoot,
            PanoType = p.PanoType,
            Media = EmptyRecord,
            DecodingStatus = p.decodingStatus,
            EyeUrls = [.. p.EyeUrls],
        })],
    };

    public byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>The database in <paramref name="json"/>; throws <see cref="JsonException"/> when it is not one.</summary>
    public static PanoDb Parse(ReadOnlySpan<byte> json)
    {
        var db = JsonSerializer.Deserialize<PanoDb>(json);
        if (db?.Panos is null) throw new JsonException("no \"Panos\" array");
        return db;
    }

    /// <summary>
    /// The entries as photographs, not decoded. Eye paths are taken only as far as an item has eyes, so
    /// an entry with too few or too many cannot break the viewer.
    /// </summary>
    public List<PanoImageFile> ToPanos() =>
    [
        .. (Panos ?? []).Where(e => !string.IsNullOrEmpty(e?.Path)).Select(e =>
        {
            var pano = new PanoImageFile(e.Path!, e.PanoType) { RelPathToVirtualRoot = e.RelPathToVirtualRoot ?? "" };
            var eyes = e.EyeUrls ?? [];
            for (var i = 0; i < Math.Min(eyes.Length, PanoTextureData.EYE_MAX); i++) pano.EyeUrls[i] = eyes[i] ?? "";
            return pano;
        }),
    ];
}
