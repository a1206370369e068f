using System.Text.Json;
using Ravo360.Plugin;
using Ravo360.Service;

namespace Ravo360.Sources.Feeds;

/// <summary>The feed configuration document: the cloud feeds to list, and the media kept for the launch background.</summary>
public class FeedSettings
{
    /// <summary>Carried, not used.</summary>
    public string? version;
    public List<FeedSettingEntry>? systemFeeds;
    /// <summary>Id of the media whose panorama the app keeps downloaded for its launch background.</summary>
    public string? wallpaperMedia;

    /// <summary>The document, or none with a warning when the text is not one (a JSON null included).</summary>
    public static FeedSettings? FromJsonText(string? jsonText)
    {
        try
        {
            if (jsonText is null) throw new JsonException("no text");
            return RecordJson.Read<FeedSettings>(jsonText) ?? throw new JsonException("not a document");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Ravo360Plugin.LogWarn("Invalid feed settings json: " + e.Message);
            return null;
        }
    }

    /// <summary>One remote entry per listed feed, in order.</summary>
    public List<FeedData> FeedDatas() =>
        [.. (systemFeeds ?? []).Select(f => new FeedData(FeedData.eSourceType.Remote, f.title ?? "", f.id ?? "", false))];
}
