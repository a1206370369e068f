using Ravo360.Sources;

namespace Ravo360.Service;

/// <summary>An album ("story"): a displayable item and the ordered source of its media.</summary>
public partial class AlbumDataEntry : BaseDataEntry, IPanoImageItem, IPanoImageItemDataSource
{
    public string? title;
    public string? moreDesc;
    public string? tags;
    public AccountDataEntry? createdBy;
    public string? createdById;
    public string? creditAuthors;
    public string? privacy;
    public FileDataEntry? coverFile;

    /// <summary>The media in display order; absent or empty in lite feed pages until the album is refreshed.</summary>
    public List<MediaDataEntry>? medias;
    public List<RecommendAlbumDataEntry>? recomms;
    public string? favId;
    public int viewCount;
    public int webviewCount;
    public int favCount;
    public FavCountersDataEntry? favCounters;
    public string? favEmojiChars;
    public bool stereoContent;

    /// <summary>Ids of the media that carry an audio tag link.</summary>
    public List<string>? mediaHasAudio;
    public int totalNum;

    private TagLinkDataEntry? ownTagLink;

    public bool tagLinkChecked { get; set; }

    public bool mediaTagLinkChecked { get; set; }

    public PrivacyPolicy Privacy => ConstantEnumUtil.ParseEnum<PrivacyPolicy>(privacy);

    public string Title() => title == null || title == "-" ? string.Empty : title;

    public string LocalPath() => string.Empty;

    public int Count() => medias?.Count ?? 0;

    public IPanoImageItem? PanoImageItemAt(int idx) => medias != null && idx >= 0 && idx < medias.Count ? medias[idx] : null;

    public int IndexOfItem(IPanoImageItem item) => item is MediaDataEntry media && medias != null ? medias.IndexOf(media) : -1;

    public bool MediaLoaded => medias is { Count: > 0 };

    public bool MediaHasAudio => mediaHasAudio is { Count: > 0 };

    /// <summary>Points every media at this album and every file at its media.</summary>
    public void BuildRelationship()
    {
        if (medias == null) return;
        foreach (var media in medias)
        {
            media.Album = this;
            media.BuildRelationship();
        }
    }

    public bool MediaHasTagLinkData => medias != null && medias.Exists(m => m.TagLinkData != null);

    /// <summary>With media tag links, the first media's (null when the first has none); otherwise the album's own.</summary>
    public TagLinkDataEntry? TagLinkData
    {
        get => MediaHasTagLinkData ? medias![0].TagLinkData : ownTagLink;
        set => ownTagLink = value;
    }

    /// <summary>Takes a refreshed album's media: all of them when none were loaded, else each media's files by id.</summary>
    public void UpdateMediaFiles(AlbumDataEntry otherAlbum)
    {
        if (!MediaLoaded)
        {
            medias = otherAlbum.medias;
            BuildRelationship();
            return;
        }
        foreach (var media in medias!)
        {
            var fresh = otherAlbum.medias?.Find(m => m.id == media.id);
            if (fresh != null) media.UpdateMediaFiles(fresh);
        }
    }
}
