/*
 * Runs one set of store tests on whatever database a derived class supplies. That class provides
 * OpenInstance, which opens a store on the test's database, and Sql, which reads or alters that
 * database behind the store's back. Tests get their stores through Open, which records them so
 * that Dispose can close them. The tests cover migration, reading back what was written, update
 * stamps and counters, and many of them use two or more stores at once to show that the truth lies
 * in the database and not in one instance's memory.
 */
using System.Data.Common;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>
/// The store's behaviour, run on each database. Each test has a database of its own; <see cref="Open"/>
/// opens one more store on it, as one more service instance sharing that database would.
/// </summary>
public abstract class ContentStoreTests : IDisposable
{
    private readonly List<SqlContentStore> _opened = [];

    /// <summary>A new store instance on this test's database (migrating it if needed).</summary>
    protected abstract SqlContentStore OpenInstance();

    /// <summary>One statement run on this test's database outside the store, answering its first value.</summary>
    protected abstract object? Sql(string sql);

    protected SqlContentStore Open()
    {
        var store = OpenInstance();
        // Some tests open stores from several threads, and List does not support concurrent adds.
        // OpenInstance stays outside the lock so that simultaneous migrations really overlap.
        lock (_opened) _opened.Add(store);
        return store;
    }

    public virtual void Dispose()
    {
        // The cast lets a store type that has nothing to dispose pass through.
        foreach (var store in _opened) (store as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void ReopeningKeepsDataAndTheSchemaVersion()
    {
        var first = Open();
        SampleContent.AddFeed(first, 2);
        // The first store is still open here; the second finds the schema up to date and must
        // leave version and rows alone.
        var second = Open();
        Assert.Equal(SchemaMigrations.LatestVersion, second.SchemaVersion());
        Assert.Equal("Album 1", second.GetAlbum("album-1")?.Title);
        Assert.Equal(2, second.FeedAlbums(SampleContent.Feed, 0, 10).Total);
    }

    [Fact]
    public void DatabaseFromANewerServiceIsNotOpened()
    {
        Open();
        // The first Open has created the table. Version 999 is above any step known here, so the
        // next Open must refuse and name that version.
        Sql("INSERT INTO schema_version (version, applied_at) VALUES (999, 0)");
        var e = Assert.Throws<InvalidOperationException>(() => Open());
        Assert.Contains("999", e.Message);
    }

    [Fact]
    public void ForeignKeysAreEnforced()
    {
        var store = Open();
        // DbException is the common base of ADO.NET provider errors, and the wording and case of
        // the message differ between databases, so only the shared words are checked, ignoring
        // case.
        var e = Assert.ThrowsAny<DbException>(() => store.PutMedia(new StoredMedia("m1", "no-such-album", 0)));
        Assert.Contains("foreign key", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void UpdateKeepsAddedAtAndMovesLastUpdatedAt()
    {
        var store = Open();
        SampleContent.AddCurator(store);
        store.PutAlbum(new StoredAlbum("a1", "First"));
        var before = store.GetAlbum("a1")!;
        store.PutAlbum(new StoredAlbum("a1", "Second"));
        var after = store.GetAlbum("a1")!;
        Assert.Equal("Second", after.Title);
        Assert.Equal(before.AddedAt, after.AddedAt);
        // Strictly greater, so the stamp has to move even when both writes fall within the same
        // millisecond.
        Assert.True(after.LastUpdatedAt > before.LastUpdatedAt);
    }

    [Fact]
    public void TextThatLooksLikeSqlIsStoredAsText()
    {
        var store = Open();
        const string title = "x'); DROP TABLE albums; --";
        store.PutAlbum(new StoredAlbum("a1", title));
        Assert.Equal(title, store.GetAlbum("a1")?.Title);
        // Pasted into a statement, this id would match every row; passed as a value it matches
        // none.
        Assert.Null(store.GetAlbum("a1' OR '1'='1"));
    }

    [Fact]
    public void FeedAlbumsComeInListOrderAndPageByOffset()
    {
        var store = Open();
        var ids = SampleContent.AddFeed(store, 5);
        store.SetFeedAlbums(SampleContent.Feed, [ids[3], ids[0], ids[4]]);
        // Offset 1 skips ids[3] and leaves two albums, fewer than the limit of 5. The total is 3
        // because it counts the feed's whole list, not the page.
        var (albums, total) = store.FeedAlbums(SampleContent.Feed, 1, 5);
        Assert.Equal(3, total);
        Assert.Equal([ids[0], ids[4]], albums.Select(a => a.Id));
    }

    [Fact]
    public void EveryFieldComesBackAsWritten()
    {
        var store = Open();
        SampleContent.AddFeed(store, 1);
        store.PutFavourite(new StoredFavourite("fav-1", SampleContent.Curator, "album-0", 3, "\U0001F60D"));
        store.PutTagLink(new StoredTagLink("tl-1", "album-0", "Listen", "https://example.invalid/a", "{\"k\":1}",
            SampleContent.Curator, "Public", "album-0-cover"));
        store.PutAlbum(new StoredAlbum("stereo", "S", StereoContent: true));
        store.SetFeedListConf("featured", "{\"rows\":2}");

        // Records compare field by field. The store sets the two times itself, so Untimed zeroes
        // them before comparing.
        Assert.Equal(new StoredAccount(SampleContent.Curator, "Curator", "Picks stories"), Untimed(store.GetAccount(SampleContent.Curator)));
        Assert.Equal(new StoredFile("album-0-cover", new string('a', 64), "image/jpeg", 1234, 512, 256, StorageObjectTag: "album_cover"),
            Untimed(store.GetFile("album-0-cover")));
        Assert.Equal(new StoredAlbum("album-0", "Album 0", "Somewhere", "lake", SampleContent.Curator, "Someone", "Public", "album-0-cover"),
            Untimed(store.GetAlbum("album-0")));
        Assert.True(store.GetAlbum("stereo")!.StereoContent);
        Assert.Equal(new StoredMedia("album-0-m1", "album-0", 1, "Photo 1", MediaStatus: "Published", MediaType: "EquiRectangularPano",
            DefaultPolicy: "Public", ExtraMetaJson: "{\"initYaw\":90}", CreatedById: SampleContent.Curator), Untimed(store.GetMedia("album-0-m1")));
        // Sorted here, so this test asks nothing about the order in which the files are listed.
        Assert.Equal(["album-0-m0-VR_JPG-mf", "album-0-m0-VR_THUMBNAIL-mf"], store.ListMediaFiles("album-0-m0").Select(f => f.Id).Order());
        Assert.Equal("https://example.invalid/a", store.ListTagLinks("album-0").Single().Link);
        Assert.Equal(new StoredFeed(SampleContent.Feed, "Featured", "Our picks", "featured", SampleContent.Curator, "Public"),
            Untimed(store.GetFeed(SampleContent.Feed)));
        // The text must come back character for character; a column type that reformats JSON would
        // fail here.
        Assert.Equal("{\"rows\":2}", store.GetFeedListConf("featured"));
        Assert.Equal(2, store.CountMedia("album-0"));
        Assert.Equal(1, store.CountFavourites("album-0"));
    }

    [Fact]
    public void PublishingAMediaGivesItsAlbumTheFirstCoverAndStereoInTheSameWrite()
    {
        var store = Open();
        store.PutAlbum(new StoredAlbum("alb"));
        store.PutMedia(new StoredMedia("m1", "alb", 0, MediaStatus: "Processing"));
        store.PutMedia(new StoredMedia("m2", "alb", 1, MediaStatus: "Processing"));
        StoredFile Cover(string id) => new(id, "hash-" + id, "image/jpeg", 10);

        // File c1 is not stored beforehand: the call itself writes the file, its link to the
        // media, the media's new status and the album's cover.
        store.PublishRenditions("m1", "EquiRectangularPano", null, [Cover("c1")], [new StoredMediaFile("mf1", "m1", "c1", "OPT_COVER", "original")], "c1", stereo: false);
        // What a reader sees right after the media reads Published.
        Assert.Equal(("Published", "c1", false), (store.GetMedia("m1")!.MediaStatus, store.GetAlbum("alb")!.CoverFileId, store.GetAlbum("alb")!.StereoContent));

        // Cover c2 is offered too, but the album already has c1. The stereo flag does change, from
        // false to true.
        store.PublishRenditions("m2", "CardboardCameraPano", null, [Cover("c2")], [new StoredMediaFile("mf2", "m2", "c2", "OPT_COVER", "original")], "c2", stereo: true);
        // The first cover stays; a stereo media makes the album stereo content.
        Assert.Equal(("c1", true), (store.GetAlbum("alb")!.CoverFileId, store.GetAlbum("alb")!.StereoContent));
    }

    [Fact]
    public void TwoInstancesSeeEachOthersWrites()
    {
        var first = Open();
        var second = Open();
        SampleContent.AddFeed(first, 2);
        Assert.Equal("Album 1", second.GetAlbum("album-1")?.Title);
        var stamp = first.FeedContentStamp(SampleContent.Feed);

        second.PutMedia(new StoredMedia("album-1-m0", "album-1", 0, "Renamed"));
        Assert.Equal("Renamed", first.GetMedia("album-1-m0")?.Title);
        // The first store must notice a write it did not make, so a stamp remembered only inside
        // an instance would fail.
        Assert.True(first.FeedContentStamp(SampleContent.Feed) > stamp, "a write through one instance changes the stamp the other answers");

        Assert.Equal(1, first.IncrementCounter("MVC.album-1-m0"));
        Assert.Equal(2, second.IncrementCounter("MVC.album-1-m0"));
        Assert.Equal(1, first.DecrementCounter("MVC.album-1-m0"));
    }

    [Fact]
    public async Task InstancesOpeningAtOnceMigrateOnce()
    {
        const int instances = 6;
        // The barrier holds each task until all six have arrived, so they open the still empty
        // database at nearly the same moment.
        using var go = new Barrier(instances);
        var stores = await Task.WhenAll(Enumerable.Range(0, instances)
            .Select(_ => Task.Run(() => { go.SignalAndWait(); return Open(); })));
        Assert.All(stores, s => Assert.Equal(SchemaMigrations.LatestVersion, s.SchemaVersion()));
        // Each migration step leaves one row, so a step applied twice would raise the count.
        // Convert copes with the number type the provider returns.
        Assert.Equal(SchemaMigrations.Steps.Count, Convert.ToInt32(Sql("SELECT COUNT(*) FROM schema_version")));
        Assert.Equal(1, Convert.ToInt32(Sql("SELECT COUNT(*) FROM store_clock")));
    }

    [Fact]
    public void WritesFromInstancesAtOnceGetDistinctIncreasingStamps()
    {
        var stores = new[] { Open(), Open() };
        SampleContent.AddCurator(stores[0]);
        const int writes = 60;
        // Writes alternate between the two stores, up to eight at a time, so the stamps must be
        // unique across instances and not just within one.
        Parallel.For(0, writes, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => stores[i % 2].PutAlbum(new StoredAlbum($"a{i}", $"Album {i}")));
        var stamps = Enumerable.Range(0, writes).Select(i => stores[0].GetAlbum($"a{i}")!.LastUpdatedAt).ToList();
        Assert.Equal(writes, stamps.Distinct().Count());
        var clock = Convert.ToInt64(Sql("SELECT last_ms FROM store_clock"));
        // The highest stamp equals the stored clock, which shows that the stamps come from the row
        // the instances share.
        Assert.Equal(clock, stamps.Max());
    }

    [Fact]
    public void CountersFromInstancesAtOnceAreAllCounted()
    {
        var stores = new[] { Open(), Open() };
        const int steps = 200;
        Parallel.For(0, steps, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => stores[i % 2].IncrementCounter("AVC.x"));
        // This counter was never incremented, so 210 decrements must leave it at 0 and not below.
        Parallel.For(0, steps + 10, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => stores[i % 2].DecrementCounter("AVC.y"));
        Assert.Equal(steps, stores[1].GetCounter("AVC.x"));
        Assert.Equal(0, stores[0].GetCounter("AVC.y"));
    }

    /// <summary>
    /// Zeroes the times the store assigns, so that a stored record can equal one built in a test.
    /// The cast through object is needed because the compiler cannot convert a concrete record to
    /// T. An unlisted type throws, so a new record type needs its own case here.
    /// </summary>
    private static T? Untimed<T>(T? stored) where T : class => stored switch
    {
        null => null,
        StoredAccount a => (T)(object)(a with { AddedAt = 0, LastUpdatedAt = 0 }),
        StoredFile f => (T)(object)(f with { AddedAt = 0, LastUpdatedAt = 0 }),
        StoredAlbum a => (T)(object)(a with { AddedAt = 0, LastUpdatedAt = 0 }),
        StoredMedia m => (T)(object)(m with { AddedAt = 0, LastUpdatedAt = 0 }),
        StoredFeed f => (T)(object)(f with { AddedAt = 0, LastUpdatedAt = 0 }),
        _ => throw new ArgumentException(typeof(T).Name),
    };
}
