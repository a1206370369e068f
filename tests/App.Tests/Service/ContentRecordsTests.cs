/*
 * These tests read small JSON texts into the service's record types and check what the records
 * work out from their raw fields: shown titles, parsed enums, nested JSON held as text, and links
 * between album, media and file. Two behaviours recur. A parse that succeeds is kept on the
 * record, while one that fails is tried again at the next read. Links exist only after
 * BuildRelationship or an UpdateMediaFiles that takes over whole media, so tests that depend on
 * links call one of these first.
 */
using Ravo360.Service;
using Ravo360.Sources;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>What the records compute and link beyond their fields.</summary>
public sealed class ContentRecordsTests
{
    private static MediaDataEntry Media(string json) => RecordJson.Read<MediaDataEntry>(json)!;

    /// <summary>
    /// Just the exact text "-" or a missing title counts as untitled. "--" and " - " come back
    /// unchanged, so the comparison neither trims nor matches a prefix.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"-"}""", "")]
    [InlineData("{}", "")]
    [InlineData("""{"title":"--"}""", "--")]
    [InlineData("""{"title":" - "}""", " - ")]
    [InlineData("""{"title":"Bay"}""", "Bay")]
    public void Untitled_media_and_albums_show_the_empty_title(string json, string title)
    {
        Assert.Equal(title, Media(json).Title());
        Assert.Equal(title, RecordJson.Read<AlbumDataEntry>(json)!.Title());
    }

    /// <summary>
    /// "Sphere" names no member of the enum, so it falls back to PanoMediaTypeUnknown instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("Stereo_TLBR_EquiRectangularPano", MediaType.Stereo_TLBR_EquiRectangularPano)]
    [InlineData("stereo_tlbr_equirectangularpano", MediaType.Stereo_TLBR_EquiRectangularPano)]
    [InlineData("Sphere", MediaType.PanoMediaTypeUnknown)]
    public void Media_types_parse_in_any_case(string text, MediaType type) =>
        Assert.Equal(type, Media($$"""{"mediaType":"{{text}}"}""").GetMediaType());

    [Fact]
    public void An_unknown_parse_is_not_kept_so_a_later_text_still_parses()
    {
        var media = Media("""{"mediaType":"Later","mediaStatus":"Soon"}""");
        // Neither "Later" nor "Soon" is a known name, so both reads give the unknown value. That
        // value must not be stored as the parsed result, or the valid texts set next would stay
        // hidden.
        Assert.Equal((MediaType.PanoMediaTypeUnknown, MediaStatus.Unknown), (media.GetMediaType(), media.GetMediaStatus()));
        media.mediaType = "CardboardCameraPano";
        media.mediaStatus = "Published";
        Assert.Equal((MediaType.CardboardCameraPano, MediaStatus.Published), (media.GetMediaType(), media.GetMediaStatus()));
        // Parsed once: a later change of the text does not show.
        media.mediaType = "EquiRectangularPano";
        Assert.Equal(MediaType.CardboardCameraPano, media.GetMediaType());

        // File entries follow the same rule through properties: "??" reads as UNKNOWN and a valid
        // text set afterwards is still picked up, while the resource class beside it parses
        // independently.
        var file = RecordJson.Read<MediaFileEntry>("""{"compType":"??","resSubType":"w_8192"}""")!;
        Assert.Equal((MediaComponentType.UNKNOWN, MediaResourceSubType.w_8192), (file.ComponentType, file.ResourceSubType));
        file.compType = "LEFT_EYE";
        Assert.Equal(MediaComponentType.LEFT_EYE, file.ComponentType);
    }

    /// <summary>
    /// The expected value separates two outcomes. Null means no meta object came out at all, as for
    /// an array, broken text, the JSON literal null or no text. 0 means an object was read but held
    /// no usable yaw, as for "east" or a missing key. A fraction is cut and not rounded, so 12.7
    /// gives 12.
    /// </summary>
    public static TheoryData<string?, int?> ExtraMetaTexts => new()
    {
        { """{"initYaw":90}""", 90 },
        { """{"initYaw":"-45"}""", -45 },
        { """{"initYaw":12.7}""", 12 },
        { """{"initYaw":"east"}""", 0 },
        { """{"other":1}""", 0 },
        { "{}", 0 },
        { "[1,2]", null },
        { "not json", null },
        { "null", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(ExtraMetaTexts))]
    public void Extra_meta_reads_the_yaw_as_a_number_or_a_numeric_text(string? extraMetaJson, int? initYaw)
    {
        var media = new MediaDataEntry { extraMetaJson = extraMetaJson };
        Assert.Equal(initYaw, media.ExtraMeta?.initYaw);
    }

    [Fact]
    public void Extra_meta_that_failed_is_tried_again_and_one_that_read_is_kept()
    {
        var media = new MediaDataEntry { extraMetaJson = "{broken" };
        // This read fails on the broken JSON and gives null without throwing. It must leave
        // nothing behind that would stop the next text from being parsed.
        Assert.Null(media.ExtraMeta);
        media.extraMetaJson = """{"initYaw":30}""";
        var meta = media.ExtraMeta;
        Assert.Equal(30, meta!.initYaw);
        media.extraMetaJson = """{"initYaw":60}""";
        // The check is on identity, not just on the yaw: the object first read for 30 is returned
        // again although the text now says 60.
        Assert.Same(meta, media.ExtraMeta);
    }

    [Fact]
    public void An_album_is_an_ordered_source_of_its_media()
    {
        // The first and last media share the id "a", so the count of 3 shows that duplicates are
        // kept as separate items.
        var album = RecordJson.Read<AlbumDataEntry>("""{"medias":[{"id":"a"},{"id":"b"},{"id":"a"}]}""")!;
        album.BuildRelationship();
        IPanoImageItemDataSource source = album;
        Assert.Equal(3, source.Count());
        var second = source.PanoImageItemAt(1)!;
        Assert.Equal((1, 0), (source.IndexOfItem(second), source.IndexOfItem(album.medias![0])));
        // An equal id is not enough to be found. This new entry has the id of the media at index
        // 1, yet the lookup gives -1 because it is not that album's own item.
        Assert.Equal(-1, source.IndexOfItem(new MediaDataEntry { id = "b" }));
        Assert.Equal(-1, source.IndexOfItem(new RecommendAlbumDataEntry { title = "b" }));
        // Valid positions run from 0 to 2 here. One past the end and a negative index both give
        // null, so callers must check the result instead of catching an exception.
        Assert.Null(source.PanoImageItemAt(3));
        Assert.Null(source.PanoImageItemAt(-1));
        Assert.Equal(0, new AlbumDataEntry().Count());
    }

    [Fact]
    public void Media_tag_links_speak_for_the_album_only_through_its_first_media()
    {
        var album = RecordJson.Read<AlbumDataEntry>("""{"medias":[{"id":"m1"},{"id":"m2"}]}""")!;
        var own = new TagLinkDataEntry { id = "own" };
        // While no media carries a tag link, the album returns the one set on itself.
        album.TagLinkData = own;
        Assert.False(album.MediaHasTagLinkData);
        Assert.Same(own, album.TagLinkData);

        // One link on any media is enough to turn the flag on, and from then on the album's own
        // link is hidden. The album then answers with its first media's link, which is still
        // missing, so the result is null and not "second" or "own".
        album.medias![1].TagLinkData = new TagLinkDataEntry { id = "second" };
        Assert.True(album.MediaHasTagLinkData);
        Assert.Null(album.TagLinkData);

        var first = new TagLinkDataEntry { id = "first", binContent = new FileDataEntry { id = "f" } };
        album.medias[0].TagLinkData = first;
        Assert.Same(first, album.TagLinkData);
        // The flag needs binContent inside the link: the second media has a link too, but without
        // that content it stays false.
        Assert.True(album.medias[0].hasTaglinkBinContent);
        Assert.False(album.medias[1].hasTaglinkBinContent);
    }

    [Fact]
    public void A_refresh_of_a_loaded_album_takes_each_media_files_by_id_and_keeps_the_rest()
    {
        // The ids cover three cases: m1 is in both albums, m2 only in the loaded one and m3 only
        // in the fresh one.
        var album = RecordJson.Read<AlbumDataEntry>(
            """{"title":"Old","medias":[{"id":"m1","mediaFiles":[{"id":"old1"}]},{"id":"m2","mediaFiles":[{"id":"old2"}]}]}""")!;
        album.BuildRelationship();
        var fresh = RecordJson.Read<AlbumDataEntry>(
            """{"title":"New","medias":[{"id":"m1","mediaFiles":[{"id":"new1a"},{"id":"new1b"}]},{"id":"m3","mediaFiles":[{"id":"new3"}]}]}""")!;
        fresh.BuildRelationship();
        var m1 = album.medias![0];

        album.UpdateMediaFiles(fresh);

        Assert.Equal("Old", album.title);
        // Media of the loaded album are neither added nor removed, so m3 is ignored and m2 stays.
        // The old title shows that album fields are not taken over either.
        Assert.Equal(["m1", "m2"], album.medias!.Select(m => m.id));
        Assert.Same(m1, album.medias[0]);
        // The file list is replaced as a whole, not merged: old1 is gone and both new files are
        // there in their order.
        Assert.Equal(["new1a", "new1b"], m1.mediaFiles!.Select(f => f.id));
        // The taken files keep pointing at the fresh media.
        Assert.Same(fresh.medias![0], m1.mediaFiles![0].Media);
        Assert.Equal(["old2"], album.medias[1].mediaFiles!.Select(f => f.id));
    }

    [Fact]
    public void A_refresh_of_an_album_without_media_takes_the_fresh_media_and_links_them_to_itself()
    {
        var album = RecordJson.Read<AlbumDataEntry>("""{"id":"a","medias":[]}""")!;
        var fresh = RecordJson.Read<AlbumDataEntry>("""{"id":"a","medias":[{"id":"m1","mediaFiles":[{"id":"f1"}]}]}""")!;
        // The empty media list counts as not loaded, so the fresh media are taken over.
        // BuildRelationship is not called on either album here, so the links checked below have to
        // be set by this call.
        album.UpdateMediaFiles(fresh);
        Assert.True(album.MediaLoaded);
        Assert.Same(album, album.medias![0].Album);
        Assert.Same(album.medias[0], album.medias[0].mediaFiles![0].Media);
    }

    [Fact]
    public void Linking_tolerates_absent_lists()
    {
        new AlbumDataEntry().BuildRelationship();
        new MediaDataEntry().BuildRelationship();
        new FeedDataEntry().BuildRelationship();
        // Here the media list exists but its single media has no file list, which exercises the
        // inner level of the linking.
        RecordJson.Read<AlbumDataEntry>("""{"medias":[{"id":"m"}]}""")!.BuildRelationship();
        Assert.Empty(new MediaDataEntry().MediaFilesWithComponentType(MediaComponentType.VR_JPG));
        Assert.Null(new MediaDataEntry().MediaFileForThumbnail());
        Assert.False(new AlbumDataEntry().MediaHasAudio);
        Assert.False(new AlbumDataEntry().MediaHasTagLinkData);
    }

    [Fact]
    public void The_account_of_a_platform_is_the_first_bound_one()
    {
        var result = RecordJson.Read<RegistrationResult>(
            """{"securityHash":"h","activeSnsAccounts":[{"snsPlatform":"Google","snsUserId":"g"},{"snsPlatform":"oculus","snsUserId":"o1"},{"snsPlatform":"Oculus","snsUserId":"o2"}]}""")!;
        // The match ignores case, so "oculus" qualifies and o1 wins over the later "Oculus" entry
        // by list order. The Google account before it is skipped.
        Assert.Equal("o1", result.accountWithPlatform(ThirdPartySns.Oculus)!.snsUserId);
        Assert.Null(result.accountWithPlatform(ThirdPartySns.Facebook));
        // A result without any account list gives null, the same answer as for a platform that is
        // not bound.
        Assert.Null(new RegistrationResult().accountWithPlatform(ThirdPartySns.Oculus));
    }

    [Fact]
    public void A_tag_link_clip_parses_once_and_a_broken_one_is_tried_again()
    {
        var link = new TagLinkDataEntry { metaJson = "{oops" };
        Assert.Null(link.Media);
        link.metaJson = """{"atm_source_type":"music","atm_start_point":5}""";
        // The text "music" maps to AtmSourceType.Music despite its lower case, and the null from
        // the broken text was not kept.
        Assert.Equal((AtmSourceType.Music, 5), (link.Media!.SourceType, link.Media.atm_start_point));
        Assert.Null(new TagLinkDataEntry().Media);
        // A clip with no source type at all still yields a value, Unknown.
        Assert.Equal(AtmSourceType.Unknown, RecordJson.Read<TagLinkMedia>("{}")!.SourceType);
    }
}
