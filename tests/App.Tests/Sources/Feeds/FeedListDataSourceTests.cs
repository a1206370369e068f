/*
 * Follows the feed list from its sources to its entries: the configuration comes from the sealed
 * cache file if that opens, otherwise from the built-in resource, and local entries are added
 * according to debug mode, user and device. A background fetch stores a new configuration for the
 * next launch and leaves the running list alone. Tests model a launch as a new FeedListDataSource
 * over the same CacheFile, and step the inherited scene to let fetches and saves finish. Log
 * messages tell which source was used and when a fetch has been dealt with.
 */
using System.Diagnostics;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Service;
using Ravo360.Service.Storage;
using Ravo360.Sources.Feeds;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Sources.Feeds;

/// <summary>The feed list's entries over a real service, its pools and a cache folder of each test's own.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class FeedListDataSourceTests : FeedListServiceTests
{
    /// <summary>
    /// Differs from the built-in list on purpose: Fresh comes first and Stereo is missing, so the
    /// labels alone reveal which configuration was loaded.
    /// </summary>
    private const string FetchedConf =
        "{\"version\":\"2\",\"systemFeeds\":[{\"id\":\"261225FRSH000003\",\"title\":\"Fresh\"},{\"id\":\"261225NEWS000001\",\"title\":\"New Stories\"}]}";

    /// <summary>
    /// The path and flags are set before LoadData, which builds the entries from them. Calling this
    /// again within a test acts as the next start of the app.
    /// </summary>
    private FeedListDataSource Launch(bool debug = false, string? user = null, bool daydream = false)
    {
        var source = new FeedListDataSource { CacheFilePath = CacheFile, isDebugMode = debug, mainUserId = user, isDaydreamDevice = daydream };
        source.LoadData();
        return source;
    }

    private static List<(FeedData.eSourceType, string, string, bool)> Entries(FeedListDataSource source) =>
        [.. source.datas!.Select(d => (d.SourceType, d.Text, d.RemoteId, d.albumOwnerApi))];

    private static List<string> Labels(FeedListDataSource source) => [.. source.datas!.Select(d => d.Text)];

    /// <summary>Runs the background fetch through the list, ten stepped seconds and all, until <paramref name="done"/>.</summary>
    private void FetchUntil(FeedListDataSource source, Func<bool> done)
    {
        // Each step counts as a whole second, so the ten-second delay passes in about ten steps
        // instead of in real time.
        _scene.Clock.FixedStep = 1f;
        // The list starts the fetch itself when it first shows.
        _scene.CreateObject("list").AddComponent(new FeedList { DataSource = source });
        _scene.StepUntil(done);
    }

    private void WriteSealedCache(string text, string? path = null)
    {
        // Goes through the same task and sequential pool as the app's own saves, so the file is
        // sealed in the form the list reads back.
        var save = new DataSaveTask(text, path ?? CacheFile, null);
        AsyncTaskExecutor.SequencialExecutor()!.EnqueueTask(save);
        _scene.StepUntil(() => save.Success);
    }

    [Fact]
    public void A_first_start_lists_the_built_in_feeds_then_the_local_photos()
    {
        using var log = new LogCapture();
        var source = Launch();
        Assert.Equal(
        [
            (FeedData.eSourceType.Remote, "New Stories", DemoSeeder.NewStoriesFeedId, false),
            (FeedData.eSourceType.Remote, "Stereo", DemoSeeder.StereoFeedId, false),
            (FeedData.eSourceType.Local, "My Photos", "", false),
        ], Entries(source));
        Assert.Contains("load feedlist from resource", log.Debug);
        // A missing cache is normal at a first start, so it must not be warned about.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("feed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_built_in_configuration_lists_the_embedded_services_demo_feeds()
    {
        // The resource and the seeder each hold the list, so a change to one needs the same change
        // in the other.
        var builtin = FeedSettings.FromJsonText(BuiltinResources.LoadText(FeedListDataSource.BuiltinConfName))!;
        var demo = FeedSettings.FromJsonText(DemoSeeder.FeedListConf(null))!;
        Assert.Equal(demo.FeedDatas().Select(d => d.ToString()), builtin.FeedDatas().Select(d => d.ToString()));
        Assert.Contains(FeedList.RemoteIdNewStories, builtin.FeedDatas().Select(d => d.RemoteId));
    }

    /// <summary>
    /// Columns are debug mode, user id, Daydream device and expected labels. My Stories needs both
    /// debug mode and a user: "usr-1" alone adds nothing. Daydream drops My Photos, and debug mode
    /// puts DEBUG last.
    /// </summary>
    public static TheoryData<bool, string?, bool, string[]> LocalEntries => new()
    {
        { false, null, false, ["New Stories", "Stereo", "My Photos"] },
        { false, "usr-1", true, ["New Stories", "Stereo"] },
        { true, null, false, ["New Stories", "Stereo", "My Photos", "DEBUG"] },
        { true, "usr-1", false, ["New Stories", "Stereo", "My Stories", "My Photos", "DEBUG"] },
        { true, "usr-1", true, ["New Stories", "Stereo", "My Stories", "DEBUG"] },
    };

    [Theory]
    [MemberData(nameof(LocalEntries))]
    public void Local_entries_follow_debug_mode_login_and_the_device(bool debug, string? user, bool daydream, string[] labels)
    {
        var source = Launch(debug, user, daydream);
        Assert.Equal(labels, Labels(source));
        // Runs only in rows that have the entry; the label comparison above already fails if it is
        // missing where expected.
        if (source.datas!.Find(d => d.Text == "My Stories") is { } mine)
            Assert.Equal((FeedData.eSourceType.Remote, "usr-1", true), (mine.SourceType, mine.RemoteId, mine.albumOwnerApi));
        if (source.datas!.Find(d => d.Text == "DEBUG") is { } debugEntry) Assert.Equal(FeedData.eSourceType.Empty, debugEntry.SourceType);
    }

    [Fact]
    public void An_entered_event_goes_first_and_the_feeds_follow_in_their_order()
    {
        var source = Launch();
        var entered = new OculusEvent { albumId = "alb-1", eventId = "1234", hostPeerId = 1234 };
        // Added after LoadData, so the entry has to be put in front of a list that already exists.
        source.AddEvent(entered);
        Assert.Equal((FeedData.eSourceType.Events, "OculusEvents", "", false), Entries(source)[0]);
        Assert.Equal(["OculusEvents", "New Stories", "Stereo", "My Photos"], Labels(source));
        Assert.Same(entered, Assert.Single(source.events));
    }

    [Fact]
    public void A_fetched_list_is_kept_sealed_and_used_at_the_next_launch_not_in_this_one()
    {
        Serve(FetchedConf);
        var running = Launch();
        FetchUntil(running, () => File.Exists(CacheFile));

        Assert.Equal(["New Stories", "Stereo", "My Photos"], Labels(running));
        Assert.DoesNotContain("Fresh", File.ReadAllText(CacheFile), StringComparison.Ordinal);
        Assert.Equal(FetchedConf, SealedFile.ReadText(CacheFile));

        // Starts only now, so that the first launch's resource message cannot spoil the last
        // assertion.
        using var log = new LogCapture();
        var next = Launch();
        Assert.Equal(
        [
            (FeedData.eSourceType.Remote, "Fresh", "261225FRSH000003", false),
            (FeedData.eSourceType.Remote, "New Stories", DemoSeeder.NewStoriesFeedId, false),
            (FeedData.eSourceType.Local, "My Photos", "", false),
        ], Entries(next));
        Assert.Contains("load feedlist from cache", log.Debug);
        Assert.DoesNotContain("load feedlist from resource", log.Debug);
    }

    /// <summary>
    /// Covers text that does not parse, an array as the root, a JSON null, and an object whose
    /// systemFeeds has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"id\":\"261225FRSH000003\"}]")]
    [InlineData("null")]
    [InlineData("{\"systemFeeds\":5}")]
    public void A_fetched_text_that_is_no_configuration_is_not_kept_and_the_last_good_one_stays(string answer)
    {
        // A good configuration is in place first, so an unwanted overwrite would be visible.
        WriteSealedCache(FetchedConf);
        Serve(answer);
        using var log = new LogCapture();
        FetchUntil(Launch(), () => log.Debug.Contains(FeedListDataSource.FetchedNotKept));
        Assert.Contains(log.Warnings, w => w.StartsWith("Invalid feed settings json: ", StringComparison.Ordinal));
        // The sequential pool runs its saves in order: once this one is written, any the answer queued is too.
        WriteSealedCache(FetchedConf, Path.Combine(_folder.Path, "after.json"));

        Assert.Equal(FetchedConf, SealedFile.ReadText(CacheFile));
        Assert.Equal("Fresh", Launch().datas![0].Text);
    }

    /// <summary>
    /// Empty content is a marker: the test then cuts a real sealed text in half, which cannot be
    /// written here because it exists only after sealing.
    /// </summary>
    public static TheoryData<string, string> SpoiltCaches => new()
    {
        { "plain JSON", FetchedConf },
        { "Base64 that does not open", Convert.ToBase64String(new byte[80]) },
        { "cut short", "" },
    };

    [Theory]
    [MemberData(nameof(SpoiltCaches))]
    public void A_spoilt_cache_falls_back_to_the_built_in_list_with_a_warning(string what, string content)
    {
        if (content.Length == 0)
        {
            WriteSealedCache(FetchedConf);
            var sealedText = File.ReadAllText(CacheFile);
            content = sealedText[..(sealedText.Length / 2)];
        }
        File.WriteAllText(CacheFile, content);

        using var log = new LogCapture();
        var source = Launch();
        // Assert.True is used for its message, which names the failing case.
        Assert.True(new[] { "New Stories", "Stereo", "My Photos" }.SequenceEqual(Labels(source)), what);
        Assert.Contains(log.Warnings, w => w.Contains(CacheFile, StringComparison.Ordinal));
        Assert.Contains("load feedlist from resource", log.Debug);
    }

    /// <summary>
    /// The last case is valid JSON whose root is no object, so parsing without an error is not
    /// enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"systemFeeds\":[{\"id\":")]
    [InlineData("true")]
    public void Text_that_is_no_document_parses_to_none_with_the_warning(string text)
    {
        using var log = new LogCapture();
        Assert.Null(FeedSettings.FromJsonText(text));
        Assert.Single(log.Warnings, w => w.StartsWith("Invalid feed settings json: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_request_leaves_the_kept_configuration_alone()
    {
        WriteSealedCache(FetchedConf);
        var before = File.ReadAllText(CacheFile);
        // The body is a usable configuration with another version, so only the status 500 can keep
        // it from being stored.
        foreach (var category in ClientCategories.Names) _server.Answer("/api_v1/conf/unity/" + category, 500, "{\"version\":\"9\",\"systemFeeds\":[]}");
        using var log = new LogCapture();
        // This holds once the server has received the request, not once the client has handled the
        // answer; the steps below leave time for that.
        FetchUntil(Launch(), () => _server.Authorized.Any(r => r.RawTarget.Contains("/conf/unity/", StringComparison.Ordinal)));
        for (var i = 0; i < 60; i++)
        {
            _scene.Step();
            Thread.Sleep(1);
        }
        // Also works as a barrier: the pool saves in order, so any save queued by the failed
        // answer is finished before the comparison.
        WriteSealedCache(FetchedConf, Path.Combine(_folder.Path, "after.json"));

        Assert.Equal(before, File.ReadAllText(CacheFile));
        Assert.DoesNotContain(FeedListDataSource.FetchedKept, log.Debug);
        Assert.DoesNotContain(FeedListDataSource.FetchedNotKept, log.Debug);
    }

    [Fact]
    public async Task The_wallpaper_media_of_a_fetched_configuration_is_downloaded_for_the_launch_background()
    {
        // A new id on each run keeps a file left by an earlier run from passing for this download.
        var fileId = "fil-wall-" + Guid.NewGuid().ToString("N")[..8];
        await using (var content = File.OpenRead("/work/shared/testdata/not_panorama/libjpeg-turbo_testorig.jpg"))
        {
            var (hash, size) = await _server.Blobs.PutAsync(content);
            _server.Store.PutFile(new StoredFile(fileId, hash, "image/jpeg", size, 227, 149));
        }
        _server.Store.PutAlbum(new StoredAlbum("alb-wall", "Wallpapers", Privacy: "Public"));
        // The download follows a chain: the configuration names the media, its media file names
        // fileId, and that stored file points to the blob by hash.
        _server.Store.PutMedia(new StoredMedia("med-wall", "alb-wall", 0, "Bay"));
        _server.Store.PutMediaFile(new StoredMediaFile("mf-wall", "med-wall", fileId, "VR_JPG", "w_2048"));
        // Drops the closing brace so that one more property can be appended before closing the
        // object again.
        Serve(FetchedConf[..^1] + ",\"wallpaperMedia\":\"med-wall\"}");

        var cached = new FileDataEntry { id = fileId, mimeType = "image/jpeg" }.CachedFilePath;
        try
        {
            FetchUntil(Launch(), () => File.Exists(cached));
            Assert.Equal(new FileInfo(cached).Length, _server.Store.GetFile(fileId)!.FileSize);
        }
        finally
        {
            File.Delete(cached);
        }
    }
}
