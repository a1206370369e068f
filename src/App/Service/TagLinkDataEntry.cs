using Ravo360.Plugin;

namespace Ravo360.Service;

/// <summary>A link attached to an album or a media: a video, a music track, or a stored audio file.</summary>
public partial class TagLinkDataEntry : BaseDataEntry
{
    public string? text;
    public string? link;
    public string? metaJson;
    public AccountDataEntry? addedBy;
    public string? privacy;
    public string? ownerId;

    /// <summary>A stored audio file, when the service itself holds the link's content.</summary>
    public FileDataEntry? binContent;

    private TagLinkMedia? media;

    /// <summary>The album or media object the link belongs to.</summary>
    public BaseDataEntry? Owner { get; set; }

    /// <summary>The directly playable address, once known.</summary>
    public string? decodedLink { get; set; }

    /// <summary><see cref="metaJson"/> parsed on first read; a failure is tried again on the next read.</summary>
    public TagLinkMedia? Media
    {
        get
        {
            if (media != null || metaJson == null) return media;
            try
            {
                media = RecordJson.Read<TagLinkMedia>(metaJson);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
            {
                Ravo360Plugin.LogWarn("[TagLinkDataEntry] Decode TagLinkMedia failed: " + e.Message);
            }
            return media;
        }
    }

    /// <summary>A new record with the same field values; nested records are shared.</summary>
    public TagLinkDataEntry ShallowCopy() => (TagLinkDataEntry)MemberwiseClone();
}
