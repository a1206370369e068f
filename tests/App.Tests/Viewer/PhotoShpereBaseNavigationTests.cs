/*
 * Checks which photo the viewer shows after a move, which neighbour it decodes ahead and which
 * decoded photos it frees, by calling the viewer directly and reading its state and its log. Load
 * and move calls change the index and the displayed item at once. Decoding, however, advances only
 * when a test pumps rig.Seq, and the release of evicted photos only when it pumps rig.Conc. The
 * tests use that to stop between two stages, act there, and then pump the pools in the order the
 * case needs.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;
using Ravo360.Plugin;
using Ravo360.Scene;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Plugin.Ravo360PluginBase;
using Status = Ravo360.Viewer.PanoImageFile.DecodingStatus;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// Moving through a source, prediction, preloading and the decoded-panorama cache, with real decodes on
/// a hand-pumped sequential pool. The upload pool is never pumped here: no texture work runs.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PhotoShpereBaseNavigationTests : IDisposable
{
    /// <summary>
    /// One photograph is made per colour, so the indices in the tables below depend on there being
    /// four: 3 is the last item and a wrap from it gives 0.
    /// </summary>
    private static readonly (byte, byte, byte)[] Colours = [(220, 30, 30), (30, 200, 40), (30, 40, 210), (200, 200, 30)];

    private readonly ViewerRig rig = new();
    private readonly List<PanoImageFile> items;
    private readonly ListSource source;

    /// <summary>
    /// xUnit builds a new instance for each test case, so index, cache and decode states start
    /// fresh each time. The rig's field initializer has already run when its Photo method is called
    /// here.
    /// </summary>
    public PhotoShpereBaseNavigationTests()
    {
        items = [.. Colours.Select((c, i) => rig.Photo("p" + i, c))];
        source = new ListSource([.. items]);
    }

    /// <summary>
    /// The cache and the photos are released while the rig that supplied them still exists; the rig
    /// goes last.
    /// </summary>
    public void Dispose()
    {
        rig.Viewer.FreeAllImageCache();
        foreach (var item in items) item.freeData();
        rig.Dispose();
    }

    private PhotoShpereBase Viewer => rig.Viewer;

    /// <summary>Each step: the action, then the current index and displayed item expected (-1: none).</summary>
    public static TheoryData<string, string[], int[]> Moves => new()
    {
        { "forward through the source", ["next", "next"], [1, 2] },
        { "at the end the first press is the tip, the second wraps", ["last", "next", "next"], [3, 3, 0] },
        { "a move after the tip clears it again", ["last", "next", "prev", "next", "next"], [3, 3, 2, 3, 3] },
        { "back at the start stays", ["prev", "prev"], [0, 0] },
        { "the item already shown reloads nothing", ["same"], [0] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_change_the_current_and_displayed_item(string name, string[] actions, int[] expected)
    {
        // Nothing is pumped in this test, so the index and the displayed item must already be
        // right when each call returns. In the third row the "prev" to 2 clears the tip, so the
        // final "next" at 3 is a first press again and stays at 3 instead of wrapping to 0.
        Viewer.LoadPanoForSourceAtIdx(source, 0);
        for (var i = 0; i < actions.Length; i++)
        {
            var loadsBefore = Viewer.LoadedImages.Count;
            switch (actions[i])
            {
                case "next": Viewer.LoadNextPano(); break;
                case "prev": Viewer.LoadPrevPano(); break;
                case "last": Viewer.LoadPanoForSourceAtIdx(source, 3); break;
                case "same":
                    Viewer.LoadPanoForSourceAtIdx(source, 0);
                    Assert.Equal(loadsBefore, Viewer.LoadedImages.Count);
                    break;
            }
            Assert.True(expected[i] == Viewer.Explorer.CurrentItemIdx, $"{name}, step {i} ({actions[i]}): index {Viewer.Explorer.CurrentItemIdx}");
            // Identity is compared because PanoImageFile compares by date, under which a different
            // photo could pass as equal.
            Assert.Same(items[expected[i]], Viewer.displayedItem);
            Assert.Same(Viewer.Explorer, Viewer.displayedSourceExplorer);
        }
    }

    /// <summary>A folder of the library lists its photographs, then its sub-folders: for the viewer the photographs end there.</summary>
    public static TheoryData<string> FolderMoments => ["next at the last photo", "next while a load runs", "slideshow tick"];

    [Theory]
    [MemberData(nameof(FolderMoments))]
    public void In_a_folder_with_sub_folders_the_last_photo_is_the_end(string moment)
    {
        // The folder holds items 0 and 1 itself and item 2 only through its sub-folder. Index 1 is
        // thus the last photo although an entry follows it at index 2, and that entry must not be
        // opened.
        var folder = new PanoFolder("trip");
        folder.Panos.AddRange(items[..2]);
        folder.SubFolders.Add(new PanoFolder("day 2"));
        folder.SubFolders[0].Panos.Add(items[2]);
        Viewer.LoadPanoForSourceAtIdx(folder, 1);
        // Leaving the pool unpumped is what keeps the load running for the one case that needs it.
        // The log is cleared afterwards so that the count of load lines covers the move alone.
        if (moment != "next while a load runs") rig.PumpUntil(() => items[1].decodingStatus == Status.Decoded, "decode", rig.Seq);
        rig.ClearLines();

        // The slide callback is called directly, so the case does not wait for a timer.
        if (moment == "slideshow tick") Viewer.OnSlideChange(Viewer.slide!);
        else Viewer.LoadNextPano();

        Assert.Equal(1, Viewer.Explorer.CurrentItemIdx);
        Assert.Same(items[1], Viewer.displayedItem);
        Assert.Equal(0, rig.CountLines("will load pano file: "));
        if (moment == "next while a load runs")
        {
            // The load under way is still the one wanted: it goes on to its textures.
            rig.PumpUntil(() => rig.CountLines("will update texture for " + items[1].Path) == 1, "texture step", rig.Seq);
            Assert.Equal(0, rig.CountLines("abort, target mismatching"));
        }
        if (moment == "next at the last photo")
        {
            // The end-of-source tip, then the wrap to the first photo.
            Viewer.LoadNextPano();
            Assert.Same(items[0], Viewer.displayedItem);
        }
    }

    [Fact]
    public void On_an_empty_source_nothing_moves_and_the_back_key_is_consumed()
    {
        // Index 0 does not exist in an empty source, so the load, both moves and the back key all
        // have to cope with having no current item.
        Viewer.LoadPanoForSourceAtIdx(new ListSource(), 0);
        Viewer.LoadNextPano();
        Viewer.LoadPrevPano();
        Assert.Null(Viewer.displayedItem);
        Assert.Empty(Viewer.LoadedImages);
        Assert.False(Viewer.CanLoadNextPano());
        Assert.True(Viewer.shouldShowNextPageTip);
        Assert.True(Viewer.HandleBackButtonShortPress());
    }

    public static TheoryData<bool, string, int, int> Predictions => new()
    {
        // delayPreload, move, current, predicted
        { false, "open", 1, 2 },
        { false, "prev", 0, -1 },
        { false, "next", 2, 3 },
        { true, "next", 2, 3 },
    };

    /// <summary>
    /// Every case starts at index 1. After "prev" the viewer is at 0 and travelling backwards,
    /// where nothing is left, so the prediction is null (-1 in the table) and not item 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Predictions))]
    public void The_item_in_the_direction_of_travel_is_predicted_and_decoded_at_once_only_without_delay(bool delay, string move, int current, int predicted)
    {
        // This has to be set before the load, because the load itself already starts the decode
        // ahead.
        Viewer.delayPreload = delay;
        Viewer.LoadPanoForSourceAtIdx(source, 1);
        if (move == "prev") Viewer.LoadPrevPano();
        if (move == "next") Viewer.LoadNextPano();

        Assert.Equal(current, Viewer.Explorer.CurrentItemIdx);
        Assert.Same(predicted < 0 ? null : items[predicted], Viewer.predictionNextItem);
        if (predicted < 0) return;
        var next = items[predicted];
        // The pool has not been pumped yet, so Decoding means only that the decode was requested.
        // With the delay the photo is predicted but neither queued nor listed in the cache.
        Assert.Equal(delay ? Status.None : Status.Decoding, next.decodingStatus);
        Assert.Equal(delay ? 0 : 1, Viewer.LoadedImages.Count(i => i == next));
        // With the delay, only the current photo is waited for, as the predicted one was not
        // queued and would not reach Decoded.
        rig.PumpUntil(() => items[current].decodingStatus == Status.Decoded && (delay || next.decodingStatus == Status.Decoded), "decodes", rig.Seq);
    }

    [Fact]
    public void Eviction_frees_the_oldest_items_but_keeps_one_shown_again_before_the_release_runs()
    {
        Viewer.MaxCacheCount = 2;
        foreach (var item in items.Take(3)) item.Decode(null);
        rig.PumpUntil(() => items.Take(3).All(i => i.decodingStatus == Status.Decoded), "decodes", rig.Seq);
        // The list runs from oldest to newest use. Item 0 appears twice and its later entry
        // counts, so the two most recent distinct photos are 2 and 0; item 1 is evicted and the
        // duplicate disappears, leaving [0, 2].
        Viewer.LoadedImages.AddRange([items[0], items[1], items[0], items[2]]);

        Viewer.FreeImageCacheIfNeeds();
        Assert.True(Viewer.LoadedImages.SequenceEqual([items[0], items[2]])); // PanoImageFile compares by date: check identity

        // Shown again between the eviction and the release on the main thread.
        Viewer.LoadPanoForSourceAtIdx(source, 1);
        // An empty queue is not enough, since a worker may still be running the task it took; the
        // worker must be idle and its main-thread events delivered too.
        rig.PumpUntil(() => rig.Conc.MainEventCount == 0 && rig.Conc.TaskQueue.Count == 0 && rig.Conc.IdleWorkers == 1, "release", rig.Conc);
        rig.Pump(rig.Conc);

        Assert.All(new[] { items[0], items[1], items[2] }, i => Assert.Equal(Status.Decoded, i.decodingStatus));
        // Freed photos are left with a single zero entry, as asserted for item 0 below, so a
        // non-zero first entry shows the data is still there.
        Assert.True(items[1].EyeDatas![0] != 0, "shown again, kept");

        // Nothing brings the oldest back: it goes.
        Viewer.LoadedImages.AddRange([items[2], items[1]]);
        // Items 2 and 1 are now the two newest entries, whatever the load above added before them,
        // so item 0 is the one over the limit of 2.
        Viewer.FreeImageCacheIfNeeds();
        rig.PumpUntil(() => items[0].decodingStatus == Status.None, "release of the oldest", rig.Conc);
        Assert.Equal([0], items[0].EyeDatas!);
    }

    [Fact]
    public void An_item_evicted_while_it_decodes_is_freed_when_the_decode_ends()
    {
        // The order of pumping makes the case: rig.Conc runs the release while item 0 is still
        // decoding, and only then does rig.Seq let the decode finish. The item must end as None,
        // and the log must show no attempt to free it mid-decode.
        Viewer.MaxCacheCount = 2;
        Viewer.LoadedImages.AddRange([items[0], items[1], items[2]]);
        Viewer.Cache.Decode(items[0], _ => { });
        Viewer.FreeImageCacheIfNeeds();
        rig.PumpUntil(() => rig.Conc.MainEventCount == 0 && rig.Conc.TaskQueue.Count == 0 && rig.Conc.IdleWorkers == 1, "release", rig.Conc);
        rig.Pump(rig.Conc);
        rig.PumpUntil(() => items[0].decodingStatus != Status.Decoding, "decode", rig.Seq);

        Assert.Equal(Status.None, items[0].decodingStatus);
        Assert.Equal([0], items[0].EyeDatas!);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("Attempt free data in decoding status", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two is the boundary: it is accepted silently, while 1 and -3 become 2 with a warning that
    /// quotes the requested value.
    /// </summary>
    [Theory]
    [InlineData(-3, 2, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(7, 7, false)]
    public void MaxCacheCount_is_at_least_two(int set, int expected, bool warned)
    {
        Viewer.MaxCacheCount = set;
        Assert.Equal(expected, Viewer.MaxCacheCount);
        Assert.Equal(warned, rig.Lines.Contains($"Warning: [PhotoShpereBase] MaxCacheCount {set} is too small, using 2"));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing file", "Cannot show bad: no such file" },
        { "not a panorama", "Cannot show bad: it is not a panorama" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_decode_without_buffers_gets_no_texture_work_and_lifts_the_fade_with_the_reason_on_screen(string kind, string notice)
    {
        // For the missing file nothing is written at this path. The other case copies a readable
        // photo there, so its failure comes from the media type and not from the file.
        var path = rig.Temp.File("bad.jpg");
        if (kind == "not a panorama") File.Copy(items[0].Path, path);
        var bad = new PanoImageFile(path, kind == "missing file" ? PanoMediaType.NormalPano : PanoMediaType.PanoMediaTypeUnknown) { decodePool = () => rig.Seq };
        Viewer.LoadPanoForSourceAtIdx(new ListSource(bad), 0);

        rig.PumpUntil(() => rig.Fader.FadeState == Fader.eFadeState.FADE_OUT, "fade lifted", rig.Seq);
        // The upload pool is not pumped, so any texture task that had been queued would still be
        // here.
        Assert.Empty(rig.Upload.TaskQueue);
        Assert.Null(Viewer.pendingTask);
        Assert.Contains("Warning: [PhotoShpereBase] no decoded image for: " + path, rig.Lines);
        Assert.Equal(0, rig.CountLines("will update texture for "));
        Assert.StartsWith(notice, ScreenNotice.TextAt(Time.UnscaledNow));
    }

    [Theory]
    [InlineData(Key.Right, 2)]
    [InlineData(Key.Left, 0)]
    [InlineData(Key.Up, 1)]
    public void The_arrow_keys_move_through_the_source(Key key, int expected)
    {
        // Input.Current is static, so it is put back in the finally block even when an assertion
        // fails.
        var saved = Input.Current;
        try
        {
            Viewer.LoadPanoForSourceAtIdx(source, 1);
            rig.Scene.CreateObject("keys").AddComponent<DesktopInput>().viewer = Viewer;
            Input.Current = new InputState();
            // An empty frame comes first so that the key goes from up to down in the next one,
            // which is what makes it a press. Key.Up is the control: it leaves the index at 1.
            Input.Current.BeginFrame(new InputSnapshot());
            var pressed = new InputSnapshot();
            pressed.KeysDown.Add(key);
            Input.Current.BeginFrame(pressed);
            rig.Scene.Step();
            Assert.Equal(expected, Viewer.Explorer.CurrentItemIdx);

            // Held, it is not pressed again.
            Input.Current.BeginFrame(pressed.Clone());
            // The key is down in two frames running, so Right must stay at 2 and not go on to 3.
            rig.Scene.Step();
            Assert.Equal(expected, Viewer.Explorer.CurrentItemIdx);
        }
        finally
        {
            Input.Current = saved;
        }
    }
}
