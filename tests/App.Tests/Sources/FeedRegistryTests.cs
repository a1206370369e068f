/*
 * Checks that DataSourceManager hands out one FeedSource per id and searches the loaded feeds for
 * an album. The feeds are reached through a static Instance and outlive the test that made them,
 * so ids carry a per-run prefix.
 */
using Ravo360.App.Tests.Tasks;
using Ravo360.Service;
using Ravo360.Sources;
using Xunit;

namespace Ravo360.App.Tests.Sources;

/// <summary>The registry's feeds: one per id for the process, and the album lookup across the loaded ones.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class FeedRegistryTests
{
    private static readonly string Run = Guid.NewGuid().ToString("N")[..12];

    private static PagedAlbumData Page(params string[] ids) =>
        new() { albums = [.. ids.Select(id => new AlbumDataEntry { id = id, totalNum = 1 })] };

    [Fact]
    public void The_id_alone_is_the_key_and_the_first_owner_flag_stays()
    {
        var first = DataSourceManager.Instance.FeedSource(Run + "x", false);
        var again = DataSourceManager.Instance.FeedSource(Run + "x", true);
        Assert.Same(first, again);
        Assert.False(again.albumOwnerApi);
    }

    [Fact]
    public void An_album_is_found_in_a_later_feed_when_the_earlier_ones_lack_it()
    {
        Assert.Null(DataSourceManager.FindAlbumWithId(Run + "b2"));
        DataSourceManager.Instance.FeedSource(Run + "f1", false); // never loaded
        var second = DataSourceManager.Instance.FeedSource(Run + "f2", false);
        var third = DataSourceManager.Instance.FeedSource(Run + "f3", false);
        // Both feeds hold b2, so the lookup must also pick the right copy: index 1 of the feed
        // registered earlier.
        second.LoadFeedData(Page(Run + "b1", Run + "b2"));
        third.LoadFeedData(Page(Run + "b2"));

        Assert.Same(second.Albums[1], DataSourceManager.FindAlbumWithId(Run + "b2"));
        // The prefix is unchanged and only the b is capital, so this shows that ids match by case.
        Assert.Null(DataSourceManager.FindAlbumWithId(Run + "B2"));
    }
}
