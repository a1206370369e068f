using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>Media that cannot show: said so on screen, skipped in the direction of travel, one round at most.</summary>
public sealed partial class PhotoShpereBaseCloudTests
{
    public static TheoryData<string> Unshowable => new() { "no file", "Processing" };

    private static MediaSpec UnshowableMedia(string how, string name) =>
        how == "no file" ? new MediaSpec(name, HasFile: false) : new MediaSpec(name, Status: how);

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_media_that_cannot_show_puts_an_error_on_screen_and_the_viewer_moves_on(string how)
    {
        var album = Album("skip", UnshowableMedia(how, "a"), new MediaSpec("b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);

        Assert.NotNull(Notice);
        Assert.Same(Media(album, 1), _viewer.Explorer.CurrentPanoImage());
        UntilDisplayed(Media(album, 1));
    }

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void An_album_of_only_media_that_cannot_show_stops_after_one_round(string how)
    {
        var album = Album("broken", UnshowableMedia(how, "a"), UnshowableMedia(how, "b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        _viewer.LoadNextPano();
        _viewer.LoadNextPano();
        StepFrames();

        Assert.NotNull(Notice);
        Assert.Null(_viewer.displayedItem);
        Assert.DoesNotContain(_log.Debug, l => l.StartsWith("will load pano file: ", StringComparison.Ordinal));
    }

    [Fact]
    public void After_an_album_of_only_unshowable_media_the_next_album_still_moves_past_its_unshowable_first()
    {
        var broken = Album("all-broken", new MediaSpec("a", HasFile: false), new MediaSpec("b", HasFile: false));
        _viewer.LoadPanoForSourceAtIdx(broken, 0);
        var next = Album("half-broken", new MediaSpec("a", HasFile: false), new MediaSpec("b"));

        _viewer.LoadPanoForSourceAtIdx(next, 0);

        Assert.Same(Media(next, 1), _viewer.Explorer.CurrentPanoImage());
        UntilDisplayed(Media(next, 1));
    }

    [Fact]
    public void Moving_back_onto_a_media_without_a_file_moves_on_backwards()
    {
        var album = Album("back", new MediaSpec("a"), new MediaSpec("b", HasFile: false), new MediaSpec("c"));
        _viewer.LoadPanoForSourceAtIdx(album, 2);
        UntilDisplayed(Media(album, 2));

        _viewer.LoadPrevPano();

        Assert.Same(Media(album, 0), _viewer.Explorer.CurrentPanoImage());
        UntilDisplayed(Media(album, 0));
    }
}
