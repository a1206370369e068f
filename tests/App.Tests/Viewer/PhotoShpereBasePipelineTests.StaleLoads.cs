/*
 * Checks that loads the user has left behind, or that fail, do not reach the screen, by reading
 * textures back and counting the rig's log lines. Each test registers its photos through Source,
 * which fills items in the same order, then loads index 0 and calls Settle so that a first photo
 * is on screen. Presses follow with at most one Frame between them, so that work piles up, and a
 * last Settle brings pools and fader to rest before the results are checked.
 */
using Ravo360.Engine.Gl;
using Ravo360.Plugin;
using Ravo360.Platform;
using static Ravo360.Plugin.Ravo360PluginBase;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Viewer;

/// <summary>Loads the user has left behind: their work is withdrawn and never reaches the textures on screen.</summary>
public sealed partial class PhotoShpereBasePipelineTests
{
    /// <summary>The render slot's texture holds the pixels of the photograph it says it shows.</summary>
    private void AssertShownMatchesItsContent(IReadOnlyDictionary<PanoImageFile, (byte, byte, byte)> colours, string when)
    {
        // With nothing shown yet there is nothing to compare, so the check passes. Otherwise only
        // the first texture is read, and its colour is looked up by the content the slot claims,
        // so each photo of the test must be in colours.
        if (rig.Shown is not { content: { } content, TexIds: [var handle, ..] }) return;
        var (r, g, b) = Pixel(handle, 0);
        var mismatch = ViewerScene.Mismatch(new Raylib_cs.Color(r, g, b, (byte)255), colours[content], 10);
        Assert.True(mismatch is null, $"{when}: the texture showing {Path.GetFileName(content.Path)} holds {mismatch}");
    }

    [Fact]
    public void Quick_back_and_forth_never_writes_a_photo_the_user_left_into_the_textures_on_screen()
    {
        var source = Source(rig.Photo("a", Red), rig.Photo("b", Green));
        var colours = new Dictionary<PanoImageFile, (byte, byte, byte)> { [items[0]] = Red, [items[1]] = Green };
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        rig.Viewer.LoadNextPano();
        rig.Settle();
        rig.ClearLines();

        for (var i = 0; i < 30; i++)
        {
            rig.Viewer.LoadPrevPano();
            // A single frame, not Settle, so the next press can come while this one's work is
            // still queued.
            rig.Frame();
            AssertShownMatchesItsContent(colours, $"pair {i}, back");
            rig.Viewer.LoadNextPano();
            rig.Frame();
            AssertShownMatchesItsContent(colours, $"pair {i}, forward");
        }
        rig.Settle();

        AssertShows(items[1], Green);
        // Sixty presses, each queueing an upload: only the last one's, and at most one already running, ran.
        Assert.InRange(rig.CountLines("done upload texture "), 1, 2);
    }

    [Fact]
    public void A_burst_of_presses_between_two_sizes_runs_the_texture_work_of_the_last_press_only()
    {
        var source = Source(rig.Photo("small", Red, 64), rig.Photo("large", Green, 128));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        Assert.Equal(PanoImageFile.DecodingStatus.Decoded, items[1].decodingStatus);
        rig.ClearLines();

        // One press a frame, 61 in all: the last one asks for the large photo.
        for (var i = 0; i < 61; i++)
        {
            // Even i goes forward and odd i back: i = 0 moves to the large photo, i = 1 returns,
            // and i = 60 ends on the large one.
            if (i % 2 == 0) rig.Viewer.LoadNextPano();
            else rig.Viewer.LoadPrevPano();
            rig.Frame();
        }
        rig.Settle();

        AssertShows(items[1], Green);
        Assert.InRange(rig.CountLines("will create texture with size "), 1, 2);
        Assert.InRange(rig.CountLines("done upload texture "), 1, 2);
        Assert.Empty(rig.Upload.TaskQueue);
    }

    [Fact]
    public void Decodes_of_photos_passed_over_are_skipped()
    {
        var colours = new[] { Red, Green, Blue, Yellow };
        var source = Source([.. Enumerable.Range(0, 12).Select(i => rig.Photo("p" + i, colours[i % 4]))]);
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        rig.ClearLines();

        for (var i = 1; i < 12; i++)
        {
            rig.Viewer.LoadNextPano();
            rig.Frame();
        }
        rig.Settle();

        AssertShows(items[11], Yellow);
        // The preloaded second photo, at most one decode already running, and the last photo's.
        Assert.InRange(rig.CountLines("decoding jpeg from path: "), 1, 3);
        // Photos 0 to 9 may keep pixels only while the cache still lists them; a null EyeDatas or
        // all-zero entries mean that no buffer is held.
        Assert.All(items.Take(10), i => Assert.True(i.EyeDatas is null || i.EyeDatas.All(d => d == 0) || rig.Viewer.LoadedImages.Contains(i), i.Path));
    }

    /// <summary>
    /// The test picks its case by looking for the word strip in these names, so a rename can change
    /// what is tested.
    /// </summary>
    public static TheoryData<string> Unmakeable => ["an upload whose buffer was freed under it", "a strip of the wrong shape on an engine cubemap"];

    [Theory]
    [MemberData(nameof(Unmakeable))]
    public void A_photo_whose_textures_cannot_be_made_keeps_the_previous_photo_and_lifts_the_cover(string name)
    {
        var strip = name.Contains("strip", StringComparison.Ordinal);
        VRSDKManager.SupportNativeCubemap = !strip;
        // Six square faces of side 16 need a height of 96, as rig.Strip makes them; 80 gives only
        // five.
        var bad = strip
            ? new PanoImageFile(rig.Temp.Write("bad-strip.jpg", Solid(16, 80, 200, 0, 200)), PanoMediaType.PanoMediaTypeUnknown) { decodePool = () => rig.Seq, isCubemap = true }
            : rig.Photo("freed", Green);
        var source = Source(rig.Photo("a", Red), bad);
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        Assert.Equal(PanoImageFile.DecodingStatus.Decoded, bad.decodingStatus); // preloaded

        rig.Viewer.LoadNextPano();
        // The same size: the upload is queued at once, with the buffer it will find freed.
        if (!strip) bad.freeData();
        rig.Settle();

        Assert.True(rig.Lines.Any(l => l.StartsWith("Warning: [PhotoShpereBase]", StringComparison.Ordinal) && l.Contains("could not be", StringComparison.Ordinal) && l.EndsWith(bad.Path, StringComparison.Ordinal)),
            name + ": " + string.Join("\n", rig.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal))));
        AssertShows(items[0], Red);
        // Settle accepts a fader at rest with any alpha, a closed cover included, so the open view
        // needs this check of its own.
        Assert.Equal(0f, rig.Fader.FadeAlpha);
    }
}
