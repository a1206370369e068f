/*
 * Drives FeedSource against a loopback content server, covering the sealed cache of the first
 * page, reloads, paging and the origin check on next addresses. Constructing a feed already starts
 * its cache read, while network requests wait for Reload or NextPage. Results reach the feed as
 * the scene is stepped, so a test starts an operation and then steps until a condition holds, or
 * for a fixed time when nothing should happen. A second FeedSource with the same id plays the next
 * launch of the app.
 */
using System.Diagnostics;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Store;
using Ravo360.Service;
using Ravo360.Service.Storage;
using Ravo360.Sources;
using Ravo360.Tasks;
using Xunit;

namespace Ravo360.App.Tests.Sources;

/// <summary>A feed source against a real service: its sealed first page, its reloads and the pages after.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class FeedSourceTests : IAsyncLifetime
{
    // Unique per test: the cache files of every test share the app's cache folder.
    private readonly string _feedId = "feed" + Guid.NewGuid().ToString("N");
    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;

    /// <summary>
    /// Matched as a prefix, because the query with page, size or stamp follows it.
    /// </summary>
    private string LitePath => "/api_v1/feed/" + _feedId + "/lite";
    /// <summary>
    /// Built by hand rather than asked of a feed, so the file name is checked too: it must agree
    /// with LocalCacheFilePath, which LaunchOnceAndCache waits on.
    /// </summary>
    private string CachePath => Path.Combine(Ravo360.Plugin.Ravo360PluginBase.AppCachePath, "feed_" + _feedId + ".json");

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        // Must come before a test makes its first request, or the client would not reach this
        // server.
        _server.PointClientHere();
        _scene = ExecutorScene.Start();
        // One test writes its cache file directly, and File.WriteAllText does not create missing
        // folders.
        Directory.CreateDirectory(Ravo360.Plugin.Ravo360PluginBase.AppCachePath);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // File.Delete accepts a missing file, so tests that never cached a page end cleanly as
        // well.
        File.Delete(CachePath);
    }

    /// <summary>A public feed of albums "alb0".. in order; an album of <paramref name="empty"/> has no media.</summary>
    private void SeedFeed(int count, params int[] empty)
    {
        var s = _server.Store;
        s.PutFeed(new StoredFeed(_feedId, "News", Privacy: "Public"));
        var ids = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // Twelve characters are "feed" and eight hex digits: for "feed0a1b2c3d..." album 2 is
            // "feed0a1b2c3dalb2". Album(i) must build the same id, since the assertions compare
            // against it.
            var id = _feedId[..12] + "alb" + i;
            s.PutAlbum(new StoredAlbum(id, "Harbour " + i, Privacy: "Public"));
            // An empty album still joins the id list below, so it takes up a place in a page
            // although it is not shown.
            if (!empty.Contains(i)) s.PutMedia(new StoredMedia(id + "m", id, 0, "Pier " + i));
            ids.Add(id);
        }
        s.SetFeedAlbums(_feedId, ids);
    }

    private string Album(int i) => _feedId[..12] + "alb" + i;

    /// <summary>Steps for a while when nothing is expected to happen, so a wrong answer would have time to arrive.</summary>
    private void StepFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            _scene.Step();
            // Gives the threads that serve and send requests time to work between steps.
            Thread.Sleep(1);
        }
    }

    private void ReloadAndWait(FeedSource feed)
    {
        var done = false;
        // The callback also runs after an error status or an unreadable body, so this wait ends
        // for failed reloads too.
        feed.Reload(false, _ => done = true);
        _scene.StepUntil(() => done);
    }

    /// <summary>A first launch that reloads once and leaves the sealed cache behind.</summary>
    private string[] LaunchOnceAndCache()
    {
        SeedFeed(3);
        var first = new FeedSource(_feedId, false);
        ReloadAndWait(first);
        var path = first.LocalCacheFilePath();
        // The save can finish after the reload's callback; without this wait the next feed might
        // find no cache file.
        _scene.StepUntil(() => File.Exists(path));
        return [.. first.Albums.Select(a => a.id!)];
    }

    private int FeedRequests() => _server.Authorized.Count(r => r.RawTarget.StartsWith(LitePath, StringComparison.Ordinal));

    [Fact]
    public void The_first_page_is_cached_sealed_and_shown_at_the_next_start_before_the_network_answers()
    {
        var shown = LaunchOnceAndCache();
        Assert.Equal([Album(0), Album(1), Album(2)], shown);
        var path = CachePath;
        // The album title serves as a marker: absent from the raw text, present once opened, it
        // shows that the content really is sealed.
        Assert.DoesNotContain("Harbour", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains("Harbour 0", SealedFile.ReadText(path), StringComparison.Ordinal);

        // Counted before the second feed exists, so a request sent by its constructor would show
        // up in the comparison below.
        var asked = FeedRequests();
        var next = new FeedSource(_feedId, false);
        var changed = 0;
        // Subscribing after construction is early enough, because the cached page is handed over
        // only in a later step.
        next.OnDataChanged += _ => changed++;
        _scene.StepUntil(() => next.Count() == 3);
        Assert.Equal(shown, next.Albums.Select(a => a.id!));
        Assert.Equal(1, changed);
        Assert.Equal(asked, FeedRequests()); // from the cache alone
        // The back link must be the very album instance in the list, not an equal copy; an album
        // with null medias passes unchecked.
        Assert.All(next.Albums, a => Assert.All(a.medias ?? [], m => Assert.Same(a, m.Album)));
    }

    [Fact]
    public void A_reload_after_the_cache_sends_its_stamp_and_an_unchanged_answer_keeps_the_albums_without_an_error()
    {
        var shown = LaunchOnceAndCache();
        var next = new FeedSource(_feedId, false);
        _scene.StepUntil(() => next.Count() == 3);
        // Read before the reload, which might replace the page. The first page restored from the
        // cache is a FeedDataEntry, which carries the stamp.
        var stamp = ((FeedDataEntry)next.Datas[0]).cacheTs;
        Assert.NotEqual(0, stamp);
        var errors = new List<string>();
        next.OnNetworkError += (_, e) => errors.Add(e);

        ReloadAndWait(next);

        // A size of 24 is what a feed asks for when its pageSize is left alone, as here.
        Assert.Contains(_server.Authorized, r => r.RawTarget.StartsWith(LitePath, StringComparison.Ordinal)
            && r.RawTarget.Contains("ts=" + stamp, StringComparison.Ordinal) && r.RawTarget.Contains("size=24", StringComparison.Ordinal));
        Assert.Empty(errors);
        Assert.Equal(shown, next.Albums.Select(a => a.id!));
        Assert.False(next.Loading);
    }

    /// <summary>
    /// Each row gives the status, the body and the start of the expected error text; null means
    /// that OnNetworkError must not fire.
    /// </summary>
    public static TheoryData<int, string, string?> FailedReloads => new()
    {
        { 500, "{\"error\":\"down\"}", "Server Reject: [500]" },
        { 404, "{\"error\":\"gone\"}", "Server Reject: [404]" },
        { 200, "not a page", null }, // unreadable: nothing changes, nothing to report
    };

    [Theory]
    [MemberData(nameof(FailedReloads))]
    public void A_failing_reload_keeps_the_cached_albums_and_their_file_and_reports_the_error(int status, string body, string? error)
    {
        var shown = LaunchOnceAndCache();
        var next = new FeedSource(_feedId, false);
        _scene.StepUntil(() => next.Count() == 3);
        var path = next.LocalCacheFilePath();
        var sealedBefore = File.ReadAllText(path);
        var errors = new List<string>();
        next.OnNetworkError += (_, e) => errors.Add(e);
        var states = new List<bool>();
        next.OnNetworkingStateChanged += f => states.Add(f.Loading);
        // Set only after the first launch: earlier it would have replaced the seeded feed's answer
        // and left nothing to cache.
        _server.Answer(LitePath, status, body);

        using var log = new LogCapture();
        ReloadAndWait(next);
        StepFor(TimeSpan.FromMilliseconds(200)); // a wrong cache write would be under way by now

        // A failed reload must end the loading state as well, with exactly one change each way, or
        // the feed would look busy for good.
        Assert.Equal([true, false], states);
        Assert.Equal(shown, next.Albums.Select(a => a.id!));
        Assert.Equal(sealedBefore, File.ReadAllText(path));
        if (error is null) Assert.Empty(errors);
        else
        {
            Assert.StartsWith(error, Assert.Single(errors), StringComparison.Ordinal);
            Assert.Contains("[FeedSource] network error", log.Warnings);
        }
    }

    [Fact]
    public void Next_pages_follow_to_the_last_page_and_no_further_and_an_album_without_media_is_not_shown()
    {
        // Five albums in pages of two give {0,1}, {2,3} and {4}. Album 3 has no media, so the feed
        // ends with three pages but shows only 0, 1, 2 and 4.
        SeedFeed(5, empty: 3);
        var feed = new FeedSource(_feedId, false) { pageSize = 2 };
        ReloadAndWait(feed);
        Assert.Equal([Album(0), Album(1)], feed.Albums.Select(a => a.id!));

        var added = 0;
        for (var page = 1; page <= 2; page++)
        {
            feed.NextPage(() => added++);
            // Each page has to arrive before the next is asked for, since the address to follow
            // comes from the last page held.
            _scene.StepUntil(() => added == page);
        }
        Assert.Equal([Album(0), Album(1), Album(2), Album(4)], feed.Albums.Select(a => a.id!));
        Assert.Equal(3, feed.Datas.Count);
        // An empty next address marks the last page.
        Assert.True(string.IsNullOrEmpty(feed.LastEntry()!.next));
        // The page keeps the hidden album with a totalNum of 0; only the Albums list leaves it
        // out.
        var hidden = feed.Datas[1].albums!.Single(a => a.id == Album(3));
        Assert.Equal(0, hidden.totalNum);

        // Past the last page, NextPage must neither send a request nor run its callback, so both
        // counts are compared after a pause.
        var sent = _server.Authorized.Count;
        feed.NextPage(() => added++);
        StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(2, added);
        Assert.Equal(sent, _server.Authorized.Count);

        // Unchanged, the service says the pages held are current; changed, its new first page replaces them all.
        ReloadAndWait(feed);
        Assert.Equal(3, feed.Datas.Count);
        // Putting an album under an existing id replaces it, which changes the feed's first page
        // and makes the held stamp outdated.
        _server.Store.PutAlbum(new StoredAlbum(Album(0), "Harbour renamed", Privacy: "Public"));
        ReloadAndWait(feed);
        Assert.Equal([Album(0), Album(1)], feed.Albums.Select(a => a.id!));
        Assert.Equal("Harbour renamed", feed.Albums[0].title);
        Assert.Single(feed.Datas);
    }

    [Fact]
    public void Asking_for_the_next_page_on_every_frame_adds_each_page_once()
    {
        // Seven albums in pages of two need four pages, the last with one album.
        SeedFeed(7);
        var feed = new FeedSource(_feedId, false) { pageSize = 2 };
        ReloadAndWait(feed);

        _scene.StepUntil(() =>
        {
            // Called on each step even while a request is under way; a page fetched twice would
            // repeat its albums in the final list.
            feed.NextPage(null);
            return string.IsNullOrEmpty(feed.LastEntry()!.next);
        });
        StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(Enumerable.Range(0, 7).Select(Album), feed.Albums.Select(a => a.id!));
    }

    [Fact]
    public void A_next_page_that_answers_after_a_reload_replaced_the_pages_is_dropped()
    {
        SeedFeed(4);
        var feed = new FeedSource(_feedId, false) { pageSize = 2 };
        ReloadAndWait(feed);
        var added = 0;
        feed.NextPage(() => added++);
        // The reload's page lands before the next page's answer: that answer followed pages no longer held.
        feed.LoadFeedData(new FeedDataEntry { albums = [new AlbumDataEntry { id = "fresh", totalNum = 1 }] });
        StepFor(TimeSpan.FromMilliseconds(300));

        // The callback stays silent too, so a caller cannot take the dropped answer for an added
        // page.
        Assert.Equal(0, added);
        Assert.Equal(["fresh"], feed.Albums.Select(a => a.id!));
        Assert.Single(feed.Datas);
    }

    [Fact]
    public async Task A_next_address_on_another_origin_is_refused_without_sending_our_credentials()
    {
        // A second server plays the foreign origin and records in Seen whatever reaches it, so an
        // escaped request cannot go unnoticed.
        await using var elsewhere = await LoopbackContentServer.StartAsync();
        var foreign = elsewhere.ApiBase + "/feed/" + _feedId + "/lite?page=1&size=2";
        SeedFeed(1);
        _server.Answer(LitePath, 200,
            "{\"id\":\"" + _feedId + "\",\"albums\":[{\"id\":\"a1\",\"totalNum\":1}],\"next\":\"" + foreign + "\"}");
        var feed = new FeedSource(_feedId, false);
        ReloadAndWait(feed);
        // The foreign address is stored as received; the refusal comes only when NextPage tries to
        // follow it.
        Assert.Equal(foreign, feed.LastEntry()!.next);

        using var log = new LogCapture();
        var added = 0;
        feed.NextPage(() => added++);
        StepFor(TimeSpan.FromMilliseconds(200));
        feed.NextPage(() => added++); // the refusal ended the first request: a second try is made, and refused again
        StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Empty(elsewhere.Seen);
        Assert.Equal(0, added);
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("[ApiCentral] next page refused: " + elsewhere.Root, StringComparison.Ordinal)));
        Assert.Equal(["a1"], feed.Albums.Select(a => a.id!));
    }

    [Fact]
    public void A_cache_of_plain_json_is_ignored_with_a_warning_and_the_feed_waits_for_the_network()
    {
        // The text is a well-formed page with one album that could be shown, so only the missing
        // seal can keep it out.
        File.WriteAllText(CachePath, "{\"albums\":[{\"id\":\"plain\",\"totalNum\":1}]}");
        using var log = new LogCapture();
        var feed = new FeedSource(_feedId, false);
        // This message is logged even when decoding failed: it marks the end of the read, not its
        // success.
        _scene.StepUntil(() => log.Debug.Contains("local cache loaded"));
        Assert.Equal(0, feed.Count());
        Assert.Contains(log.Warnings, w => w.StartsWith("[FeedSource] Decode local feed cache failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_network_page_that_comes_before_the_cache_read_ends_is_kept()
    {
        // Leaves a file with three albums, which would replace "net" below if the late cache read
        // won.
        LaunchOnceAndCache();
        var feed = new FeedSource(_feedId, false); // its cache read is queued, not yet handed back
        // A totalNum of 1 is enough for an album to be shown, even with no medias given.
        feed.LoadFeedData(new FeedDataEntry { albums = [new AlbumDataEntry { id = "net", totalNum = 1 }] });
        using var log = new LogCapture();
        _scene.StepUntil(() => log.Debug.Contains("local cache loaded"));
        Assert.Equal(["net"], feed.Albums.Select(a => a.id!));
    }

    [Fact]
    public void A_reload_under_way_answers_an_unfocused_one_at_once_and_a_focused_one_sends_again()
    {
        SeedFeed(1);
        var feed = new FeedSource(_feedId, false);
        var answered = new List<string>();
        feed.Reload(false, _ => answered.Add("first"));
        feed.Reload(false, _ => answered.Add("unfocused"));
        // No step has run yet, so the unfocused callback came from within Reload itself, before
        // the first request was answered.
        Assert.Equal(["unfocused"], answered);
        feed.Reload(true, _ => answered.Add("focused"));
        _scene.StepUntil(() => answered.Count == 3);
        // Three callbacks but two requests: the first and the focused reload each sent one, the
        // unfocused reload none.
        Assert.Equal(2, FeedRequests());
        Assert.False(feed.Loading);
    }

    [Fact]
    public void A_feed_of_created_albums_reloads_the_owners_albums()
    {
        var owner = "own" + _feedId[..12];
        var s = _server.Store;
        s.PutAccount(new StoredAccount(owner, "Maker"));
        s.PutAlbum(new StoredAlbum(Album(0), "Mine", CreatedById: owner, Privacy: "Public"));
        s.PutMedia(new StoredMedia(Album(0) + "m", Album(0), 0));
        // With true, the id is read as an account's and the reload asks for that owner's albums;
        // no feed needs to be stored.
        var feed = new FeedSource(owner, true);
        ReloadAndWait(feed);
        Assert.Equal([Album(0)], feed.Albums.Select(a => a.id!));
        Assert.Contains(_server.Authorized, r => r.RawTarget.StartsWith("/api_v1/album/owner/" + owner + "?page=0&size=24", StringComparison.Ordinal));
        // The file is named after the owner, so DisposeAsync will not remove it. Waiting for the
        // save first keeps a late write from bringing it back after the delete.
        _scene.StepUntil(() => File.Exists(Path.Combine(Ravo360.Plugin.Ravo360PluginBase.AppCachePath, "feed_" + owner + ".json")));
        File.Delete(Path.Combine(Ravo360.Plugin.Ravo360PluginBase.AppCachePath, "feed_" + owner + ".json"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/api_v1/feed/f/lite?page=1", "http://127.0.0.1:5000/api_v1", true)]
    [InlineData("HTTP://LocalHost/api_v1/feed/f", "http://localhost:80/api_v1", true)]
    [InlineData("http://127.0.0.1:5001/api_v1/feed/f", "http://127.0.0.1:5000/api_v1", false)]
    [InlineData("https://127.0.0.1:5000/api_v1/feed/f", "http://127.0.0.1:5000/api_v1", false)]
    [InlineData("http://127.0.0.2:5000/api_v1/feed/f", "http://127.0.0.1:5000/api_v1", false)]
    [InlineData("http://127.0.0.1.example:5000/api_v1", "http://127.0.0.1:5000/api_v1", false)]
    [InlineData("/api_v1/feed/f?page=1", "http://127.0.0.1:5000/api_v1", false)]
    [InlineData("", "http://127.0.0.1:5000/api_v1", false)]
    public void Only_the_services_own_origin_counts_as_the_same(string address, string serviceBase, bool same) =>
        Assert.Equal(same, ApiCentral.SameOrigin(address, serviceBase));
}
