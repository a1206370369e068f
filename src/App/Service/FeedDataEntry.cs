namespace Ravo360.Service;

/// <summary>A page of a curated feed: its albums and the feed's own fields.</summary>
public class FeedDataEntry : PagedAlbumData
{
    public string? id;
    public long addedAt;
    public long lastUpdatedAt;
    public string? title;
    public string? moreDesc;
    public string? tags;
    public AccountDataEntry? createdBy;
    public string? privacy;

    /// <summary>Sent back as the reload's time stamp.</summary>
    public long cacheTs;

    public DateTime AddedAt => EpocTimeUtil.FromUnixTime(addedAt);

    public PrivacyPolicy Privacy => ConstantEnumUtil.ParseEnum<PrivacyPolicy>(privacy);

    /// <summary>Links every album of the page to its media and files.</summary>
    public void BuildRelationship()
    {
        if (albums == null) return;
        foreach (var album in albums) album.BuildRelationship();
    }
}
