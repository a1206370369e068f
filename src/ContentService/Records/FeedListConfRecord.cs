using System.Text.Json.Serialization;

namespace Ravo360.ContentService.Records;

/// <summary>The feed list configuration a client class gets when none was stored for it.</summary>
public sealed class FeedListConfRecord
{
    [JsonPropertyName("version")] public string Version { get; init; } = "1";
    [JsonPropertyName("systemFeeds")] public List<FeedSettingRecord> SystemFeeds { get; init; } = [];
    [JsonPropertyName("wallpaperMedia")] public string? WallpaperMedia { get; init; }
}

/// <summary>One feed button: the feed's id and times, and its label.</summary>
public sealed class FeedSettingRecord : BaseRecord
{
    [JsonPropertyName("title")] public string? Title { get; init; }
}
