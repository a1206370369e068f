/*
 * Checks which file a media entry picks for the viewer, by comparing short labels with tables of
 * expected choices. Fixture builds an entry by name, SetMaxSubType sets the cap, and
 * MediaFileForShpere makes the choice; a label reads type/class, with the right eye's file after a
 * plus sign. An entry keeps its choice, and ChangeShpereMediaFile moves it on or to a given class,
 * so tests build a new entry wherever they need a fresh choice. The cap is static: it is set
 * before the first question to an entry and restored after each test.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Service;
using Xunit;
using static Ravo360.App.Tests.Service.PublishedMedia;

namespace Ravo360.App.Tests.Service;

/// <summary>Which file of a media the viewer is given, under each resolution cap, and how it steps through the others.</summary>
[Collection(ResolutionCapCollection.Name)]
public sealed class MediaFileSelectionTests : IDisposable
{
    /// <summary>
    /// The order is that of the columns in Choices: the expected text at an index belongs to the
    /// cap at that index, so a cap added here needs a column in each row there.
    /// </summary>
    private static readonly MediaResourceSubType[] Caps =
    [
        MediaResourceSubType.w_2048, MediaResourceSubType.w_4096, MediaResourceSubType.w_6144,
        MediaResourceSubType.w_8192, MediaResourceSubType.w_10240, MediaResourceSubType.w_16384,
    ];

    /// <summary>
    /// Read when xUnit creates the instance for a test case, before the test changes the cap, and
    /// put back by Dispose.
    /// </summary>
    private readonly MediaResourceSubType capWas = MediaDataEntry.maxSubType;

    public void Dispose() => MediaDataEntry.SetMaxSubType(capWas);

    /// <summary>
    /// Each call builds a new entry, so no choice or step carries over from an earlier one. A strip
    /// is six square faces high and a quarter of its class wide: the 4096 class is 1024 by 6144,
    /// the 10240 class 2560 by 15360. An unknown name throws, so a typing error in a table cannot
    /// pass as a media without files.
    /// </summary>
    private static MediaDataEntry Fixture(string name) => name switch
    {
        "mono 8192" => Mono(8192, audio: true),
        "mono 4096" => Mono(4096),
        "mono 2048" => Mono(2048),
        "dual-eye 8192" => DualEye(8192),
        "top/bottom 6144" => TopBottom(6144),
        "only the upload" => Media("EquiRectangularPano", [File("VR_JPG", "original", 1024, 512)]),
        // What the service publishes for a photo below every class.
        "upload and thumbnail" => Mono(1024),
        "4096 strip beside 8192 JPEG" => Media("EquiRectangularPano",
            [File("VR_JPG", "w_4096", 4096, 2048), File("VR_JPG", "w_8192", 8192, 4096), File("CUBE_VSTRIP", "w_4096", 1024, 6144)]),
        "8192 JPEG and thumbnail" => Media("EquiRectangularPano",
            [File("VR_JPG", "w_8192", 8192, 4096), File("VR_THUMBNAIL", "original", 512, 256)]),
        "left eye without right" => Media("CardboardCameraPano", [File("LEFT_EYE", "w_4096", 4096, 2048)]),
        "stereo 10240 only" => Media("Stereo_TRBL_EquiRectangularPano",
            [File("CUBE_VSTRIP", "w_10240", 2560, 15360), File("LEFT_EYE", "w_10240", 10240, 5120), File("RIGHT_EYE", "w_10240", 10240, 5120)]),
        "unknown texts" => Media("EquiRectangularPano", [File("VR_JPEG", "w_4096", 4096, 2048), File("VR_JPG", "w4096", 4096, 2048)]),
        _ => throw new ArgumentException(name),
    };

    /// <summary>The chosen file and its right-eye partner under the caps 2048, 4096, 6144, 8192, 10240, 16384.</summary>
    public static TheoryData<string, string[]> Choices => new()
    {
        { "mono 8192", ["VR_JPG/w_2048", "VR_JPG/w_4096", "CUBE_VSTRIP/w_6144", "CUBE_VSTRIP/w_8192", "CUBE_VSTRIP/w_8192", "CUBE_VSTRIP/w_8192"] },
        { "mono 4096", ["VR_JPG/w_2048", "VR_JPG/w_4096", "VR_JPG/w_4096", "VR_JPG/w_4096", "VR_JPG/w_4096", "VR_JPG/w_4096"] },
        { "mono 2048", ["VR_JPG/w_2048", "VR_JPG/w_2048", "VR_JPG/w_2048", "VR_JPG/w_2048", "VR_JPG/w_2048", "VR_JPG/w_2048"] },
        { "dual-eye 8192", ["LEFT_EYE/w_2048+RIGHT_EYE/w_2048", "LEFT_EYE/w_4096+RIGHT_EYE/w_4096",
            "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_8192+RIGHT_EYE_CUBE_VSTRIP/w_8192",
            "LEFT_EYE_CUBE_VSTRIP/w_8192+RIGHT_EYE_CUBE_VSTRIP/w_8192", "LEFT_EYE_CUBE_VSTRIP/w_8192+RIGHT_EYE_CUBE_VSTRIP/w_8192"] },
        { "top/bottom 6144", ["LEFT_EYE/w_2048+RIGHT_EYE/w_2048", "LEFT_EYE/w_4096+RIGHT_EYE/w_4096",
            "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144",
            "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144"] },
        { "only the upload", ["VR_JPG/original", "VR_JPG/original", "VR_JPG/original", "VR_JPG/original", "VR_JPG/original", "VR_JPG/original"] },
        { "upload and thumbnail", ["VR_THUMBNAIL/original", "VR_THUMBNAIL/original", "VR_THUMBNAIL/original", "VR_THUMBNAIL/original", "VR_THUMBNAIL/original", "VR_THUMBNAIL/original"] },
        { "4096 strip beside 8192 JPEG", ["VR_JPG/w_4096", "CUBE_VSTRIP/w_4096", "CUBE_VSTRIP/w_4096", "CUBE_VSTRIP/w_4096", "CUBE_VSTRIP/w_4096", "CUBE_VSTRIP/w_4096"] },
        { "8192 JPEG and thumbnail", ["VR_THUMBNAIL/original", "VR_THUMBNAIL/original", "VR_THUMBNAIL/original", "VR_JPG/w_8192", "VR_JPG/w_8192", "VR_JPG/w_8192"] },
        { "left eye without right", ["LEFT_EYE/w_4096", "LEFT_EYE/w_4096+-", "LEFT_EYE/w_4096+-", "LEFT_EYE/w_4096+-", "LEFT_EYE/w_4096+-", "LEFT_EYE/w_4096+-"] },
        // The stereo table's 10240 entry is the mono strip, and a match there is partnered with the right JPEG.
        { "stereo 10240 only", ["CUBE_VSTRIP/w_10240", "CUBE_VSTRIP/w_10240", "CUBE_VSTRIP/w_10240", "CUBE_VSTRIP/w_10240",
            "CUBE_VSTRIP/w_10240+RIGHT_EYE/w_10240", "CUBE_VSTRIP/w_10240+RIGHT_EYE/w_10240"] },
        { "unknown texts", ["VR_JPEG/w_4096", "VR_JPEG/w_4096", "VR_JPEG/w_4096", "VR_JPEG/w_4096", "VR_JPEG/w_4096", "VR_JPEG/w_4096"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_cap_chooses_the_file_of_the_candidate_tables(string fixture, string[] expected)
    {
        // The query runs only when the assertion reads it, and for each cap in turn it sets the
        // cap, builds an entry and labels the choice.
        var chosen = Caps.Select(cap =>
        {
            MediaDataEntry.SetMaxSubType(cap);
            // A new entry for each cap, since one that has already chosen would go on giving the
            // file picked under the cap before.
            var f = Fixture(fixture).MediaFileForShpere();
            return Label(f) + (f?.linkedMediaFile is { } right ? "+" + Label(right) : "");
        });
        // In the table "+-" marks a choice whose right-eye file is missing. The label shows
        // nothing for a missing partner, so the mark is taken out first: "LEFT_EYE/w_4096+-" is
        // compared as "LEFT_EYE/w_4096".
        Assert.Equal(expected.Select(e => e.Replace("+-", "")), chosen);
    }

    /// <summary>From the choice under the default cap, the files stepping visits forward and backward, until it is back.</summary>
    public static TheoryData<string, string, string[], string[]> Steps => new()
    {
        { "mono 8192", "CUBE_VSTRIP/w_6144",
            ["VR_JPG/w_8192", "VR_JPG/w_6144", "CUBE_VSTRIP/w_8192", "CUBE_VSTRIP/w_6144"],
            ["CUBE_VSTRIP/w_8192", "VR_JPG/w_6144", "VR_JPG/w_8192", "CUBE_VSTRIP/w_6144"] },
        { "dual-eye 8192", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144",
            ["LEFT_EYE/w_8192+RIGHT_EYE/w_8192", "LEFT_EYE_CUBE_VSTRIP/w_8192+RIGHT_EYE_CUBE_VSTRIP/w_8192",
                "LEFT_EYE/w_6144+RIGHT_EYE/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144"],
            ["LEFT_EYE/w_6144+RIGHT_EYE/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_8192+RIGHT_EYE_CUBE_VSTRIP/w_8192",
                "LEFT_EYE/w_8192+RIGHT_EYE/w_8192", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144"] },
        { "top/bottom 6144", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144",
            ["LEFT_EYE/w_6144+RIGHT_EYE/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144"],
            ["LEFT_EYE/w_6144+RIGHT_EYE/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144"] },
        // Nothing 6144..8192 wide: the choice stays.
        { "mono 4096", "VR_JPG/w_4096", ["VR_JPG/w_4096"], ["VR_JPG/w_4096"] },
        { "only the upload", "VR_JPG/original", ["VR_JPG/original"], ["VR_JPG/original"] },
        // The chosen 4096 strip is no step: stepping goes to the one step there is, the 8192 JPEG, and stays.
        { "4096 strip beside 8192 JPEG", "CUBE_VSTRIP/w_4096", ["VR_JPG/w_8192", "VR_JPG/w_8192"], ["VR_JPG/w_8192"] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Stepping_walks_the_6144_to_8192_files_round_to_where_it_began(string fixture, string first, string[] forward, string[] backward)
    {
        // The expected walks begin at the choice made under this cap. For "mono 8192" that is
        // CUBE_VSTRIP/w_6144.
        MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_6144);
        // Each direction starts from an entry of its own, so the backward walk does not depend on
        // where the forward one ended.
        foreach (var (reversed, expected) in new[] { (false, forward), (true, backward) })
        {
            var media = Fixture(fixture);
            Assert.Equal(first, Shown(media));
            // Lazy, and each element read moves the entry one step on, so it may be read through
            // only once. For "mono 8192" forward, the four reads give the 8192 JPEG, the 6144
            // JPEG, the 8192 strip and then the 6144 strip it began with.
            var visited = expected.Select(_ =>
            {
                media.ChangeShpereMediaFile(reversed);
                return Shown(media);
            });
            Assert.Equal(expected, visited);
        }
    }

    [Fact]
    public void Stepping_skips_uploads_and_files_wider_than_8192_and_is_not_capped()
    {
        // The lowest cap, so that reaching the 6144 and 8192 files below shows that stepping does
        // not heed it.
        MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_2048);
        // Only two of these files are steps. The "original" is left out as the upload and the 2048
        // file as too narrow. The w_10240 file is one pixel too wide at 8193, and the strip stands
        // for 4 times 2049, or 8196. That leaves "Original" at 6144 and w_8192.
        var media = Media("EquiRectangularPano",
        [
            File("VR_JPG", "original", 8192, 4096), File("VR_JPG", "w_2048", 2048, 1024), File("VR_JPG", "w_10240", 8193, 4096),
            File("VR_JPG", "Original", 6144, 3072), File("CUBE_VSTRIP", "w_16384", 2049, 12294), File("VR_JPG", "w_8192", 8192, 4096),
        ]);
        // The automatic choice obeys the cap and gives a file that is not itself a step.
        Assert.Equal("VR_JPG/w_2048", Shown(media));
        // Only "original" exactly is the upload; the rest differ only in width.
        media.ChangeShpereMediaFile(false);
        // From a file outside the steps, the first move lands on one of them.
        Assert.Equal("VR_JPG/Original", Shown(media));
        media.ChangeShpereMediaFile(false);
        Assert.Equal("VR_JPG/w_8192", Shown(media));
        media.ChangeShpereMediaFile(false);
        // After the last step the walk goes round to the first and does not return to the 2048
        // file it started from.
        Assert.Equal("VR_JPG/Original", Shown(media));
    }

    /// <summary>
    /// The flag asks for a strip instead of a JPEG, and a null expectation means that the media has
    /// no such file. "mono 8192" has strips for 6144 and 8192 but none for 4096, so that row keeps
    /// its choice. The last row takes a left eye although it has no right one to go with it.
    /// </summary>
    [Theory]
    [InlineData("mono 8192", MediaResourceSubType.w_8192, false, "VR_JPG/w_8192")]
    [InlineData("mono 8192", MediaResourceSubType.w_8192, true, "CUBE_VSTRIP/w_8192")]
    [InlineData("mono 8192", MediaResourceSubType.w_4096, true, null)]
    [InlineData("mono 8192", MediaResourceSubType.original, false, "VR_JPG/original")]
    [InlineData("dual-eye 8192", MediaResourceSubType.w_2048, false, "LEFT_EYE/w_2048+RIGHT_EYE/w_2048")]
    [InlineData("dual-eye 8192", MediaResourceSubType.w_6144, true, "LEFT_EYE_CUBE_VSTRIP/w_6144+RIGHT_EYE_CUBE_VSTRIP/w_6144")]
    [InlineData("top/bottom 6144", MediaResourceSubType.w_8192, true, null)]
    [InlineData("left eye without right", MediaResourceSubType.w_4096, false, "LEFT_EYE/w_4096")]
    public void Switching_to_a_class_takes_its_file_or_changes_nothing(string fixture, MediaResourceSubType res, bool cubemap, string? expected)
    {
        // The cap bounds only the automatic choice.
        MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_2048);
        var media = Fixture(fixture);
        // Asked before the switch, so the entry has already made its choice under the cap; for
        // "mono 8192" that is VR_JPG/w_2048.
        var before = Shown(media);
        // HasResolution has to agree with the switch: true just where the switch finds a file.
        Assert.Equal(expected != null, media.HasResolution(res, cubemap));
        media.ChangeShpereMediaFile(res, cubemap);
        // Without an expected file the label must be the one from before the switch.
        Assert.Equal(expected ?? before, Shown(media));
    }

    [Fact]
    public void A_media_without_files_chooses_nothing_warns_and_asks_again()
    {
        using var log = new LogCapture();
        var media = Media("EquiRectangularPano", []);
        Assert.Null(media.MediaFileForShpere());
        // An entry with nothing set at all gets null as well, not an exception.
        Assert.Null(new MediaDataEntry().MediaFileForShpere());
        // Each of the two failed questions logs two entries: the warning and the list of files,
        // which has only its heading here. The texts are compared letter for letter, spelling
        // included.
        Assert.Equal(["[Warning] Coun't match media file for shpere", "media files:", "[Warning] Coun't match media file for shpere", "media files:"],
            log.Warnings);
        // The same entry now finds a file, so a failed choice is not kept the way a successful one
        // is.
        media.mediaFiles!.Add(File("VR_JPG", "w_2048", 2048, 1024));
        Assert.Equal("VR_JPG/w_2048", Label(media.MediaFileForShpere()));
    }

    [Fact]
    public void A_refreshed_file_list_is_chosen_from_again()
    {
        MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_6144);
        var media = Mono(4096);
        // Asking before the refresh matters: it makes the entry settle on a choice, and the next
        // line has it list its strips, so there is something out of date to replace.
        Assert.Equal("VR_JPG/w_4096", Shown(media));
        Assert.Empty(media.CubemapFiles);
        // The refresh has to drop both the choice and the strip list. If it did not, the entry
        // would still give VR_JPG/w_4096 and an empty list.
        media.UpdateMediaFiles(Mono(8192));
        Assert.Equal("CUBE_VSTRIP/w_6144", Shown(media));
        Assert.Equal(["CUBE_VSTRIP/w_8192", "CUBE_VSTRIP/w_6144"], media.CubemapFiles.Select(Label));
        Assert.True(media.hasCubmapFiles());
    }

    [Fact]
    public void The_strip_lists_the_queries_and_widths_of_a_media()
    {
        var mono = Mono(8192, audio: true);
        Assert.Equal(["CUBE_VSTRIP/w_8192", "CUBE_VSTRIP/w_6144"], mono.CubemapFiles.Select(Label));
        // The list is built once and the same one is returned after that, so its readers share it.
        Assert.Same(mono.CubemapFiles, mono.CubemapFiles);
        // Null, not an empty list, for a media that does not list strips by eye.
        Assert.Null(mono.LeftEyeCubemapFiles);
        Assert.Equal((true, true, false), (mono.hasCubmapFiles(), mono.hasAudio(), mono.hasVideo()));
        // Widths are those of the equirectangular picture a file stands for, so a strip counts
        // with four times its own width: 2048 for the 8192 class. Only the first seven files are
        // compared.
        Assert.Equal([8192, 8192, 8192, 6144, 6144, 4096, 2048], mono.mediaFiles!.Take(7).Select(f => f.EquiWidth()));

        var dual = DualEye(8192);
        // Here the list is empty, not null: the strips of this media belong to the eyes and are
        // listed apart.
        Assert.Empty(dual.CubemapFiles);
        Assert.Equal(["LEFT_EYE_CUBE_VSTRIP/w_8192", "LEFT_EYE_CUBE_VSTRIP/w_6144"], dual.LeftEyeCubemapFiles!.Select(Label));
        Assert.Equal(["RIGHT_EYE_CUBE_VSTRIP/w_8192", "RIGHT_EYE_CUBE_VSTRIP/w_6144"], dual.RightEyeCubemapFiles!.Select(Label));
        Assert.Equal((true, false), (dual.IsStereo(), dual.hasVideo()));

        // Only a Cardboard Camera photo lists its eyes' strips.
        var stacked = TopBottom(6144);
        // The photo does have 6144 strips and is stereo, so the null lists below do not come from
        // missing files.
        Assert.Equal((true, true), (stacked.HasResolution(MediaResourceSubType.w_6144, true), stacked.IsStereo()));
        // The casts give the two nulls a type, without which the expected tuple would have none to
        // compare by.
        Assert.Equal(((List<MediaFileEntry>?)null, (List<MediaFileEntry>?)null), (stacked.LeftEyeCubemapFiles, stacked.RightEyeCubemapFiles));

        // Both files have a size of 0 by 0, so the answers about video and sound cannot rest on a
        // width.
        var clips = Media("EquiRectangularPanoWithGMeta", [File("VR_PAN", "original", 0, 0), File("OPT_AUDIO_TRACK", "original", 0, 0)]);
        Assert.Equal((true, true, false), (clips.hasVideo(), clips.hasAudio(), clips.IsStereo()));
    }

    /// <summary>
    /// The first call on an entry makes the automatic choice under the current cap; later calls
    /// report that choice, or the file a step or switch has put in its place. The right eye's label
    /// follows a plus sign only if the chosen file has a partner.
    /// </summary>
    private static string Shown(MediaDataEntry media)
    {
        var f = media.MediaFileForShpere();
        return Label(f) + (f?.linkedMediaFile is { } right ? "+" + Label(right) : "");
    }
}
