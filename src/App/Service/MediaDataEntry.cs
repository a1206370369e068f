using Ravo360.Plugin;
using Ravo360.Sources;

namespace Ravo360.Service;

/// <summary>A media record of the cloud service: one photograph with its stored files.</summary>
public partial class MediaDataEntry : BaseDataEntry, IPanoImageItem
{
    /// <summary>The largest resolution class that the automatic choice of a media's file may pick.</summary>
    public static MediaResourceSubType maxSubType { get; private set; } = MediaResourceSubType.w_6144;

    /// <summary>Set once at start, by the platform set-up, before any media is shown.</summary>
    public static void SetMaxSubType(MediaResourceSubType t) => maxSubType = t;

    public string? title;
    public string? mediaDesc;
    public string? mediaStatus;
    public string? mediaType;
    public string? defaultPolicy;
    public string? mediaMetaJson;
    public string? extraMetaJson;
    public string? tags;
    public string? jsonMeta;
    public AccountDataEntry? createdBy;
    public string? creditAuthors;
    public int mediaOrder;
    public List<MediaFileEntry>? mediaFiles;
    public int favCount;
    public int commentCount;

    private MediaStatus parsedStatus;
    private MediaType parsedType;
    private MediaExtraMeta? extraMeta;

    /// <summary>The album that holds this media, set when the album is linked.</summary>
    public AlbumDataEntry? Album { get; set; }

    public bool tagLinkChecked { get; set; }

    /// <summary>Set when the media was first shown: its details come up by themselves only that first time.</summary>
    public bool DisplayOnce { get; set; }

    /// <summary>This media's own copy of its tag link.</summary>
    public TagLinkDataEntry? TagLinkData { get; set; }

    public bool hasTaglinkBinContent => TagLinkData?.binContent != null;

    public string Title() => title == null || title == "-" ? string.Empty : title;

    public string LocalPath() => string.Empty;

    // A cached 0 counts as not yet parsed.
    public MediaStatus GetMediaStatus()
    {
        if (parsedStatus == MediaStatus.Unknown) parsedStatus = ConstantEnumUtil.ParseEnum<MediaStatus>(mediaStatus);
        return parsedStatus;
    }

    public MediaType GetMediaType()
    {
        if (parsedType == MediaType.PanoMediaTypeUnknown) parsedType = ConstantEnumUtil.ParseEnum<MediaType>(mediaType);
        return parsedType;
    }

    public PrivacyPolicy DefaultPolicy => ConstantEnumUtil.ParseEnum<PrivacyPolicy>(defaultPolicy);

    /// <summary>Points every file of this media back at it.</summary>
    public void BuildRelationship()
    {
        if (mediaFiles == null) return;
        foreach (var f in mediaFiles) f.Media = this;
    }

    public MediaFileEntry? MediaFileWithComponentType(MediaComponentType type) =>
        mediaFiles?.FirstOrDefault(f => f.ComponentType == type);

    public List<MediaFileEntry> MediaFilesWithComponentType(MediaComponentType type) =>
        mediaFiles?.Where(f => f.ComponentType == type).ToList() ?? [];

    public MediaFileEntry? MediaFileWithCompAndResSubType(MediaComponentType compType, MediaResourceSubType resType) =>
        mediaFiles?.FirstOrDefault(f => f.ResourceSubType == resType && f.ComponentType == compType);

    public MediaFileEntry? MediaFileForThumbnail() => MediaFileWithComponentType(MediaComponentType.VR_THUMBNAIL);

    /// <summary><see cref="extraMetaJson"/> parsed once and kept; when both ways fail it is tried again on the next read.</summary>
    public MediaExtraMeta? ExtraMeta
    {
        get
        {
            if (extraMeta != null || extraMetaJson == null) return extraMeta;
            try
            {
                extraMeta = RecordJson.Read<MediaExtraMeta>(extraMetaJson);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
            {
                Ravo360Plugin.LogWarn("[MediaDataEntry] Decode extra meta json failed: " + e.Message);
            }
            // The strict reader refuses a yaw written as text or as a fraction; the tree takes either.
            extraMeta ??= ExtraMetaFromTree(extraMetaJson);
            return extraMeta;
        }
    }

    private static MediaExtraMeta? ExtraMetaFromTree(string json)
    {
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(json);
            return node == null ? null : new MediaExtraMeta { initYaw = IntOf(node["initYaw"]) };
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Ravo360Plugin.LogWarn("[MediaDataEntry] Decode extra meta json failed: " + e.Message);
            return null;
        }
    }

    private static int IntOf(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node is not System.Text.Json.Nodes.JsonValue value) return 0;
        if (value.TryGetValue<double>(out var number)) return (int)number;
        if (value.TryGetValue<string>(out var text) && double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed)) return (int)parsed;
        return 0;
    }

    /// <summary>Takes a refreshed media's file list; those files keep pointing at the refreshed media.</summary>
    public void UpdateMediaFiles(MediaDataEntry otherMedia)
    {
        OnMediaFilesReplaced();
        mediaFiles = otherMedia.mediaFiles;
    }

    /// <summary>Where the file choice forgets the file chosen for the viewer.</summary>
    partial void OnMediaFilesReplaced();
}
