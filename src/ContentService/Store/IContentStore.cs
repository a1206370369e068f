namespace Ravo360.ContentService.Store;

/// <summary>
/// Everything the service keeps. Writes are upserts that stamp the object's times; a write to anything an
/// album or feed shows (its media, their files, tag links, stored files, the accounts named) also stamps that
/// album or feed, so a feed's content stamp is the newest time of the feed and its albums. Counters do not
/// stamp anything. Implementations are safe to call from many requests at once.
/// </summary>
public interface IContentStore
{
    void PutAccount(StoredAccount account);
    void PutFile(StoredFile file);
    void PutAlbum(StoredAlbum album);
    void PutMedia(StoredMedia media);
    void PutMediaFile(StoredMediaFile mediaFile);
    void PutTagLink(StoredTagLink tagLink);
    void PutFeed(StoredFeed feed);
    /// <summary>Replaces the feed's album list by <paramref name="albumIds"/>, in that order.</summary>
    void SetFeedAlbums(string feedId, IReadOnlyList<string> albumIds);
    void PutFavourite(StoredFavourite favourite);
    /// <summary>Replaces the albums <paramref name="albumId"/> recommends by <paramref name="recommendedIds"/>, in that order.</summary>
    void SetAlbumRecommendations(string albumId, IReadOnlyList<string> recommendedIds);
    void SetFeedListConf(string category, string json);
    /// <summary>
    /// Adds objects none of which exist yet, in one transaction under one stamp (the albums and media that show new
    /// media or media files take it too); fails, adding none, if an id is taken.
    /// </summary>
    void AddMany(StoredBatch batch);

    StoredAccount? GetAccount(string id);
    StoredFile? GetFile(string id);
    StoredAlbum? GetAlbum(string id);
    StoredMedia? GetMedia(string id);
    StoredFeed? GetFeed(string id);
    string? GetFeedListConf(string category);

    /// <summary>The album's media in display order.</summary>
    IReadOnlyList<StoredMedia> ListMedia(string albumId);
    IReadOnlyList<StoredMediaFile> ListMediaFiles(string mediaId);
    IReadOnlyList<StoredTagLink> ListTagLinks(string ownerId);
    int CountMedia(string albumId);
    int CountFavourites(string albumId);

    // Batched reads for a page of records: one query each however many objects the page shows.
    // Ids not found are left out; lists come grouped by their owner, each group in the order the single reads give.
    IReadOnlyList<StoredAccount> GetAccounts(IReadOnlyCollection<string> ids);
    IReadOnlyList<StoredFile> GetFiles(IReadOnlyCollection<string> ids);
    IReadOnlyList<StoredMedia> ListMediaOfAlbums(IReadOnlyCollection<string> albumIds);
    IReadOnlyList<StoredMediaFile> ListMediaFilesOfMedia(IReadOnlyCollection<string> mediaIds);
    /// <summary>The albums' media ids in display order, each with whether the media owns a tag link.</summary>
    IReadOnlyList<(string AlbumId, string MediaId, bool HasTagLinks)> ListMediaSummariesOfAlbums(IReadOnlyCollection<string> albumIds);
    /// <summary>Those of the ids that own at least one tag link.</summary>
    IReadOnlySet<string> OwnersWithTagLinks(IReadOnlyCollection<string> ownerIds);
    /// <summary>The albums each of the albums recommends, grouped by the recommending album, each group in its order.</summary>
    IReadOnlyList<(string AlbumId, StoredAlbum Recommended)> ListRecommendationsOfAlbums(IReadOnlyCollection<string> albumIds);
    /// <summary>Favourite counts by album id; albums without favourites are left out.</summary>
    IReadOnlyDictionary<string, int> CountFavouritesOfAlbums(IReadOnlyCollection<string> albumIds);
    IReadOnlyList<StoredFavourite> GetFavourites(IReadOnlyCollection<string> ids);
    /// <summary>Counter values by id; counters never incremented are left out.</summary>
    IReadOnlyDictionary<string, long> GetCounters(IReadOnlyCollection<string> counterIds);

    /// <summary>Albums of the feed at positions [offset, offset + count), and how many the feed holds.</summary>
    (IReadOnlyList<StoredAlbum> Albums, int Total) FeedAlbums(string feedId, int offset, int count);
    /// <summary>Changes whenever the feed or anything it shows changes; never 0 for an existing feed.</summary>
    long FeedContentStamp(string feedId);

    /// <summary>Atomic; answers the new value.</summary>
    long IncrementCounter(string counterId);
    /// <summary>Atomic, never below 0; answers the new value.</summary>
    long DecrementCounter(string counterId);
    long GetCounter(string counterId);

    /// <summary>
    /// The secret stored under <paramref name="name"/>; when there is none yet, <paramref name="candidate"/>
    /// becomes it. Atomic: instances racing to create one all answer the same winner.
    /// </summary>
    byte[] GetOrCreateSecret(string name, byte[] candidate);

    // Albums as one viewer sees them: private albums only their creator (see Privacy). Each answers the
    // albums at [offset, offset + count) and how many the viewer would see in all.

    (IReadOnlyList<StoredAlbum> Albums, int Total) VisibleFeedAlbums(string feedId, string? viewerId, int offset, int count);
    /// <summary>Newest first.</summary>
    (IReadOnlyList<StoredAlbum> Albums, int Total) AlbumsCreatedBy(string accountId, string? viewerId, int offset, int count);
    /// <summary>The albums the account marked as favourite, most recently marked first.</summary>
    (IReadOnlyList<StoredAlbum> Albums, int Total) FavouriteAlbums(string accountId, string? viewerId, int offset, int count);

    StoredFavourite? GetFavourite(string id);
    /// <summary>Removes the favourite (nothing when there is none) and stamps its album.</summary>
    void RemoveFavourite(string id);
    IReadOnlyList<StoredFeed> ListFeeds();

    // ---- processing of uploaded originals ----

    /// <summary>One transaction: the original's file, its media (status Processing), the media file naming it, and its job.</summary>
    void AddOriginal(StoredFile original, StoredMedia media, StoredMediaFile originalMediaFile);
    /// <summary>Media waiting for processing, oldest first, with their originals' file ids.</summary>
    IReadOnlyList<(string MediaId, string OriginalFileId)> PendingProcessing();
    /// <summary>
    /// One transaction: the renditions' files and media files, the media's type, extra meta and status Published;
    /// the job goes; the album takes <paramref name="coverFileId"/> when it has no cover yet, and becomes stereo
    /// content with a <paramref name="stereo"/> media. So no reader sees a published media in an album that lacks them.
    /// </summary>
    void PublishRenditions(string mediaId, string mediaType, string? extraMetaJson, IReadOnlyList<StoredFile> files,
        IReadOnlyList<StoredMediaFile> mediaFiles, string? coverFileId = null, bool stereo = false);
    /// <summary>The media's status becomes ProcFailure and its job goes.</summary>
    void FailProcessing(string mediaId);
    /// <summary>A media whose original has these bytes (its SHA-256), if any.</summary>
    StoredMedia? FindMediaByOriginalHash(string contentHash);
    /// <summary>Whether the store holds any album or feed.</summary>
    bool HasContent();
}
