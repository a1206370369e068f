/*
 * Sends requests to a seeded content service, reads the answers with RecordJson and checks values,
 * links and order against the seed. xUnit creates the class anew for each test, so InitializeAsync
 * starts a separate service and DisposeAsync removes it. BuildRelationship is called on each feed
 * page or album read, before back references such as Album and Media are checked.
 */
using Ravo360.Service;
using Xunit;
using Seeded = Ravo360.App.Tests.Service.SeededContentService;

namespace Ravo360.App.Tests.Service;

/// <summary>The service's own answers read into records and linked, as the client will read them.</summary>
public sealed class RecordsFromServiceTests : IAsyncLifetime
{
    private Seeded _service = null!;

    public async Task InitializeAsync() => _service = await Seeded.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_full_feed_page_reads_into_linked_albums_media_and_files()
    {
        var page = RecordJson.Read<FeedDataEntry>(await _service.GetAsync($"/feed/{Seeded.FeedId}?page=0&size=24&ts=0"))!;
        page.BuildRelationship();

        Assert.Equal((Seeded.FeedId, "Featured", PrivacyPolicy.Public), (page.id, page.title, page.Privacy));
        Assert.NotEqual(0, page.cacheTs);
        // The feed has three albums and the request asks for 24, so there is no following page to
        // point to.
        Assert.True(string.IsNullOrEmpty(page.next));
        Assert.Equal(("Curator", "fil-avatar", 64), (page.createdBy!.userName, page.createdBy.avatar!.id, page.createdBy.avatar.imageWidth));
        Assert.Equal(KnownObjectTags.avatar, page.createdBy.avatar.StorageObjectTag);
        Assert.True(page.AddedAt > new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        var album = page.albums!.Single(a => a.id == Seeded.FirstAlbum);
        Assert.Equal(("Harbour", "Photos: Curator", true, 2), (album.Title(), album.creditAuthors, album.stereoContent, album.totalNum));
        Assert.Equal((240, 160), (album.coverFile!.imageWidth, album.coverFile.imageHeight));
        // Only the stereo media's tag link was seeded with a stored file, so only its id is
        // listed.
        Assert.Equal([Seeded.StereoMedia], album.mediaHasAudio!);
        Assert.True(album.MediaHasAudio);
        Assert.Equal(2, album.Count());
        Assert.Equal([Seeded.MonoMedia, Seeded.StereoMedia], album.medias!.Select(m => m.id));

        foreach (var media in album.medias!)
        {
            Assert.Same(album, media.Album);
            Assert.NotEmpty(media.mediaFiles!);
            Assert.All(media.mediaFiles!, f => Assert.Same(media, f.Media));
            Assert.All(media.mediaFiles!, f => Assert.Equal(media.id, f.mediaId));
        }

        var mono = album.medias[0];
        // The seeded title "-" comes out of Title() as an empty string.
        Assert.Equal(("", MediaStatus.Published, MediaType.EquiRectangularPano, 90), (mono.Title(), mono.GetMediaStatus(), mono.GetMediaType(), mono.ExtraMeta!.initYaw));
        var thumb = mono.MediaFileForThumbnail()!;
        // The class and the pixel width are separate facts: the seed files this 512 wide picture
        // under w_2048.
        Assert.Equal((MediaComponentType.VR_THUMBNAIL, MediaResourceSubType.w_2048, 512), (thumb.ComponentType, thumb.ResourceSubType, thumb.file!.imageWidth));
        Assert.Equal(4096, mono.MediaFileWithCompAndResSubType(MediaComponentType.VR_JPG, MediaResourceSubType.w_4096)!.file!.imageWidth);
        Assert.Equal(2, mono.MediaFilesWithComponentType(MediaComponentType.VR_JPG).Count);

        var stereo = album.medias[1];
        // The seed writes this status in lower case and the yaw as the string "-45"; both still
        // have to give the enum value and the number.
        Assert.Equal(("Pier", MediaStatus.Published, -45), (stereo.Title(), stereo.GetMediaStatus(), stereo.ExtraMeta!.initYaw));
        Assert.True(stereo.GetMediaType().isStereo());
        // The strip is 1024 wide and six faces high: 6 * 1024 = 6144.
        Assert.Equal(6144, stereo.MediaFileWithComponentType(MediaComponentType.CUBE_VSTRIP)!.file!.imageHeight);
        Assert.Null(stereo.MediaFileWithComponentType(MediaComponentType.VR_JPG));

        Assert.Equal(1, page.albums!.Single(a => a.id == Seeded.SecondAlbum).Count());
    }

    [Fact]
    public async Task A_lite_page_holds_albums_without_media_and_the_album_answer_fills_them_in()
    {
        var lite = RecordJson.Read<FeedDataEntry>(await _service.GetAsync($"/feed/{Seeded.FeedId}/lite?page=0&size=24&ts=0"))!;
        lite.BuildRelationship();
        var album = lite.albums!.Single(a => a.id == Seeded.FirstAlbum);
        Assert.False(album.MediaLoaded);
        // totalNum reports what the service holds, while Count() covers only the media loaded so
        // far, hence 2 against 0.
        Assert.Equal((0, 2), (album.Count(), album.totalNum));
        // An index with no loaded media behind it gives null instead of throwing.
        Assert.Null(album.PanoImageItemAt(0));

        var fresh = RecordJson.Read<AlbumDataEntry>(await _service.GetAsync($"/album/{Seeded.FirstAlbum}"))!;
        fresh.BuildRelationship();
        // Fills the lite album from the separately read one; afterwards the media must name the
        // lite album as their owner, not fresh, which the identity check below requires.
        album.UpdateMediaFiles(fresh);

        Assert.True(album.MediaLoaded);
        Assert.Equal(2, album.Count());
        Assert.All(album.medias!, m => Assert.Same(album, m.Album));
        var stereo = (MediaDataEntry)album.PanoImageItemAt(1)!;
        Assert.Equal((Seeded.StereoMedia, 1), (stereo.id, album.IndexOfItem(stereo)));
        Assert.All(stereo.mediaFiles!, f => Assert.Same(stereo, f.Media));
    }

    [Fact]
    public async Task Tag_links_read_with_their_clip_and_stored_audio()
    {
        // Single() also fails if the link owned by the stereo media turns up in the album's own
        // list.
        var own = RecordJson.Read<List<TagLinkDataEntry>>(await _service.GetAsync($"/taglink/list/album/{Seeded.FirstAlbum}"))!.Single();
        Assert.Equal(("Harbour film", "https://video.example/harbour", Seeded.FirstAlbum, "Curator"), (own.text, own.link, own.ownerId, own.addedBy!.userName));
        Assert.Equal((AtmSourceType.Video, 10, 25), (own.Media!.SourceType, own.Media.atm_start_point, own.Media.atm_end_point));
        // This link was seeded without a file id, so no stored content comes with it.
        Assert.Null(own.binContent);

        var ofMedia = RecordJson.Read<List<TagLinkDataEntry>>(
            await _service.PostFormAsync("/taglink/query/medias", "mediaIds", Seeded.StereoMedia))!.Single();
        Assert.Equal((Seeded.StereoMedia, AtmSourceType.Music, 3, 0), (ofMedia.ownerId, ofMedia.Media!.SourceType, ofMedia.Media.atm_start_point, ofMedia.Media.atm_end_point));
        Assert.Equal(("fil-audio", 50_000L), (ofMedia.binContent!.id, ofMedia.binContent.fileSize));

        // The copy is a new record that shares the nested file object, so a change to that object
        // shows in both.
        var copy = ofMedia.ShallowCopy();
        Assert.NotSame(ofMedia, copy);
        Assert.Same(ofMedia.binContent, copy.binContent);
        Assert.Equal(ofMedia.metaJson, copy.metaJson);
    }
}
