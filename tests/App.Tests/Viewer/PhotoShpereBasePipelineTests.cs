/*
 * Follows photos from decode through upload to the swap on screen, checking pixels, texture names,
 * fader state and log lines on the way. The constructor builds the scene, the cubemap presentation
 * and the rig, and gives the upload worker its GL context before a test queues work. Tests
 * register photos through Source, start loads, and call Settle to run everything to rest, or pump
 * chosen pools only, which holds the other pools' main-thread steps back so that a state in
 * between can be seen. Dispose releases what the viewer holds and restores the native cubemap
 * flag, which outlives the test.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// Real decodes, texture creation and uploads on a hand-pumped upload pool whose worker has a loader
/// GL context, into the presentation scene with the screen fader; the textures are read back on the
/// window thread.
/// </summary>
[Collection(GlCollection.Name)]
public sealed partial class PhotoShpereBasePipelineTests : IDisposable
{
    /// <summary>
    /// Each pair differs by at least 170 in some channel, far more than the 10 passed to Mismatch,
    /// so JPEG loss cannot make one photo pass for another.
    /// </summary>
    private static readonly (byte, byte, byte) Red = (220, 30, 30), Green = (30, 200, 40), Blue = (30, 40, 210), Yellow = (200, 200, 30);

    private readonly GlTestHost host = GlTestHost.Instance;
    private readonly ViewerScene scene;
    private readonly ViewerRig rig;
    private readonly CubemapController cube;
    private readonly CubemapOverlay overlay;
    private readonly UploadWorkerDeletion deletion;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor sets the flag.
    /// </summary>
    private readonly bool savedNative = VRSDKManager.SupportNativeCubemap;
    /// <summary>
    /// Photos in the order they were registered, so items[i] is index i of a test's first source. A
    /// second source goes on counting from there.
    /// </summary>
    private readonly List<PanoImageFile> items = [];

    public PhotoShpereBasePipelineTests()
    {
        host.EnsureAvailable();
        VRSDKManager.SupportNativeCubemap = true;
        scene = new ViewerScene();
        (cube, overlay) = PresentationTests.AddCubemap(scene, overlay: true);
        rig = new ViewerRig(scene.Scene, scene.Spheres, cube);
        deletion = UploadWorkerDeletion.Use(rig.Upload);
        // A GL context is current on one thread only, and the upload pool has a single worker, so
        // one task run there serves the later uploads. Waiting for PostExecution keeps a test from
        // starting before the context exists.
        var context = new BackgroundTask(_ => Ravo360PluginBase.SetupLoaderGLContext(), null);
        rig.Upload.EnqueueTask(context);
        rig.PumpUntil(() => context.Status == AsyncTask.TaskStatus.PostExecution, "loader context", rig.Upload);
    }

    public void Dispose()
    {
        // Settle fails by assertion after 15 seconds, so the shared state is put back and the
        // pools are shut down in the finally block, whatever happens here.
        try
        {
            rig.Viewer.FreeAllImageCache();
            foreach (var data in rig.Viewer.TexData.TextureData) data?.DestoryTextures();
            // Releases can be queued on the pools, so they are run out while the rig still has its
            // workers.
            rig.Settle();
            foreach (var item in items) item.freeData();
        }
        finally
        {
            // Overlay layers are process-wide: a shown one would cover the next test's picture.
            overlay.Enabled = false;
            deletion.Dispose();
            VRSDKManager.SupportNativeCubemap = savedNative;
            rig.Dispose();
        }
    }

    private PanoImageFile Add(PanoImageFile item)
    {
        items.Add(item);
        return item;
    }

    /// <summary>
    /// The spread runs Add for each photo at once, so items is already filled when this returns.
    /// </summary>
    private ListSource Source(params PanoImageFile[] photos) => new([.. photos.Select(Add)]);

    /// <summary>
    /// The first three bytes of a level are the red, green and blue of one texel, which is enough
    /// because each test picture is a single colour. The read goes through host.Run to reach the
    /// window thread's context.
    /// </summary>
    private (byte R, byte G, byte B) Pixel(uint handle, int level) => host.Run(() =>
    {
        var pixels = GpuTextures.ReadLevel(handle, GpuTextureKind.Texture2D, level);
        return (pixels[0], pixels[1], pixels[2]);
    });

    /// <summary>
    /// For sphere photos at rest only: a cube strip fails on displayAsCubemap. The item is matched
    /// by reference, and of a stereo pair only the first texture is read.
    /// </summary>
    private void AssertShows(PanoImageFile item, (byte R, byte G, byte B) colour)
    {
        var shown = rig.Shown;
        Assert.NotNull(shown);
        Assert.Same(item, shown.content);
        Assert.False(rig.Viewer.displayAsCubemap);
        Assert.True(scene.Spheres.Visible);
        // Level 0 and the smallest level: the whole mip chain is filled, so the far view does not shimmer.
        var handle = shown.TexIds![0];
        // An unknown handle gives 0 levels and fails the next check, before levels - 1 could
        // become an index of -1.
        var levels = host.Run(() => GpuTextures.TryGetInfo(handle, out var info) ? info.Levels : 0);
        Assert.True(levels > 1, "mip chain allocated");
        foreach (var level in new[] { 0, levels - 1 })
        {
            var (r, g, b) = Pixel(handle, level);
            var mismatch = ViewerScene.Mismatch(new Raylib_cs.Color(r, g, b, (byte)255), colour, 10);
            Assert.True(mismatch is null, $"level {level}: {mismatch}");
        }
    }

    private static bool Exists(uint handle) => GpuTextures.TryGetInfo(handle, out _);

    /// <summary>Eye widths (right 0: mono) of the first two photos and of the third.</summary>
    public static TheoryData<string, int, int, int, int, bool> Shapes => new()
    {
        { "mono, same size", 64, 0, 64, 0, true },
        { "mono, another size", 64, 0, 128, 0, false },
        { "stereo, both eyes the same", 64, 64, 64, 64, true },
        { "stereo, only the right eye differs", 64, 64, 64, 128, false },
        { "mono after stereo of the same left size", 64, 64, 64, 0, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_load_slot_is_reused_only_when_every_eye_has_the_same_size(string name, int left, int right, int thirdLeft, int thirdRight, bool reused)
    {
        // A right width of 0 selects a mono photo with one texture; otherwise each eye gets a file
        // of its own width.
        PanoImageFile Make(string n, (byte, byte, byte) c, int l, int r) => r == 0 ? rig.Photo(n, c, l) : rig.StereoPhoto(n, c, l, r);
        var source = Source(Make("a", Red, left, right), Make("b", Green, left, right), Make("c", Blue, thirdLeft, thirdRight));

        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        AssertShows(items[0], Red);
        rig.Viewer.LoadNextPano();
        rig.Settle();
        AssertShows(items[1], Green);
        // After two loads the second photo is in the render slot and the first photo's textures
        // are in the load slot, so these are the names the third photo can take over.
        var first = rig.Viewer.TexData.GetLoadTextureData()!.TexIds!;

        rig.Viewer.LoadNextPano();
        rig.Settle();
        AssertShows(items[2], Blue);
        // The names are compared in eye order, so every eye must have kept its texture. The log
        // was not cleared, so the count below includes one creation for each of the first two
        // photos, and a third only when the shape changed.
        Assert.True(reused == rig.Shown!.TexIds!.SequenceEqual(first), name);
        // Made after the decode or, for a photograph not decoded yet, while it decodes.
        Assert.Equal(reused ? 2 : 3, rig.CountLines("will recreate texture to size:") + rig.CountLines("will create texture while decoding, to size:"));
        // One deleted name is enough to make All false, so the old set must be whole after reuse
        // and must not be whole after a change of size.
        Assert.Equal(reused, first.All(Exists));
    }

    [Fact]
    public void A_new_size_while_the_fade_in_runs_waits_in_pendingTask_until_the_view_is_covered()
    {
        var source = Source(rig.Photo("small", Red, 64), rig.Photo("large", Green, 128));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        Assert.Equal(PanoImageFile.DecodingStatus.Decoded, items[1].decodingStatus); // preloaded once the first was shown

        // Nothing is pumped or stepped before the next checks, so they see the state exactly as
        // this call leaves it.
        rig.Viewer.LoadNextPano();
        Assert.Equal(Fader.eFadeState.FADE_IN, rig.Fader.FadeState);
        var pending = Assert.IsType<TextureCreateTask>(rig.Viewer.pendingTask);
        // One entry, as the photo is mono, and 64 high because rig.Photo makes the height half the
        // width.
        Assert.Equal([new ImageSize(128, 64)], pending.Size);
        // Still Created means that the task has not been handed to a pool.
        Assert.Equal(AsyncTask.TaskStatus.Created, pending.Status);

        rig.FramesUntil(() => rig.Viewer.pendingTask is null, "held-back task released");
        // At rest with alpha 1 is the fully covered view: the fade-in is over and the fade back
        // has not begun when the task is let go.
        Assert.Equal(Fader.eFadeState.FADE_NONE, rig.Fader.FadeState);
        Assert.Equal(1f, rig.Fader.FadeAlpha);
        rig.Settle();
        AssertShows(items[1], Green);
        Assert.Equal(0f, rig.Fader.FadeAlpha);
    }

    [Fact]
    public void A_photo_of_a_new_size_not_yet_decoded_gets_its_textures_made_while_it_decodes()
    {
        rig.Viewer.LoadPanoForSourceAtIdx(Source(rig.Photo("small", Red, 64)), 0);
        rig.Settle();
        rig.ClearLines();

        // Not preloaded; its decode's main-thread steps are held back, so it cannot end.
        rig.Viewer.LoadPanoForSourceAtIdx(Source(rig.Photo("large", Green, 128)), 0);
        // The second source's only photo follows the first source's in items, hence index 1 here
        // although it was loaded at index 0.
        var large = items[1];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Viewer.TexData.GetLoadTextureData() is not { Texs: [{ Width: 128, Height: 64 }] })
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "textures of the header's size made");
            // Seq, the photo's decode pool, is left out, so the decode's final step stays in its
            // queue. Conc must be pumped because the viewer reads headers there, and Upload
            // because it makes the textures.
            rig.Pump(rig.Conc, rig.Upload);
            scene.Scene.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(PanoImageFile.DecodingStatus.Decoding, large.decodingStatus);
        var made = rig.Viewer.TexData.GetLoadTextureData()!.TexIds!;

        rig.Settle();
        AssertShows(large, Green);
        // The textures made from the header's size are the very ones shown, so finishing the
        // decode did not replace them.
        Assert.Equal(made, rig.Shown!.TexIds);
        Assert.Equal(0, rig.CountLines("will recreate texture to size:"));
        Assert.Equal(1, rig.CountLines("will create texture while decoding, to size:"));
    }

    [Fact]
    public void A_preloaded_photo_uploaded_before_the_cover_closes_is_swapped_in_only_once_it_has()
    {
        // The third photo reuses the second's textures, so nothing waits for the cover but the swap.
        var source = Source(rig.Photo("a", Red), rig.Photo("b", Green), rig.Photo("c", Blue));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        rig.Viewer.LoadNextPano();
        rig.Settle();

        rig.Viewer.LoadNextPano();
        // The scene is not stepped here, so the fade stands still while decode and upload steps
        // run to the point where only the cover is missing.
        rig.PumpUntil(() => rig.CountLines("swap waits for the cover: " + items[2].Path) == 1, "upload of the preloaded photo", rig.Seq, rig.Upload);
        Assert.Equal(Fader.eFadeState.FADE_IN, rig.Fader.FadeState);
        Assert.True(rig.Fader.FadeAlpha < 1f);
        Assert.Same(items[1], rig.Shown!.content);

        rig.FramesUntil(() => !ReferenceEquals(rig.Shown!.content, items[1]), "swap");
        // FramesUntil stops at the first frame that shows other content, so an alpha of 1 here
        // proves that the swap happened under a closed cover.
        Assert.Equal(1f, rig.Fader.FadeAlpha);
        rig.Settle();
        AssertShows(items[2], Blue);
    }

    [Fact]
    public void Textures_given_up_for_a_new_size_are_released_only_once_the_view_is_covered()
    {
        var source = Source(rig.Photo("a", Red, 64), rig.Photo("b", Green, 64), rig.Photo("c", Blue, 128));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        rig.Viewer.LoadNextPano();
        rig.Settle();
        // These belong to the first photo, 64 wide, and cannot hold the third at 128, so the next
        // press has to give them up.
        var given = rig.Viewer.TexData.GetLoadTextureData()!.TexIds!;

        rig.Viewer.LoadNextPano();
        Assert.Null(rig.Viewer.TexData.GetLoadTextureData());
        // Pumping Upload without stepping the scene gives a deletion queued too early its chance
        // to run while the cover is still open, which the next check would notice.
        rig.PumpUntil(() => rig.Upload.TaskQueue.Count == 0 && rig.Upload.MainEventCount == 0, "upload pool idle", rig.Upload);
        Assert.All(given, id => Assert.True(Exists(id), "still allocated while the cover closes"));

        rig.FramesUntil(() => rig.Fader.FadeState == Fader.eFadeState.FADE_NONE, "covered");
        rig.PumpUntil(() => !given.Any(Exists), "released once covered", rig.Upload);
        rig.Settle();
        AssertShows(items[2], Blue);
    }

    [Fact]
    public void A_decode_that_completes_after_the_user_moved_on_changes_nothing_on_screen()
    {
        var source = Source(rig.Photo("a", Red), rig.Photo("b", Green), rig.Photo("c", Blue, 128));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        var shownBefore = rig.Shown;

        rig.Viewer.LoadPanoAtIdx(2);
        Assert.Equal(PanoImageFile.DecodingStatus.Decoding, items[2].decodingStatus);
        // Called with no pump in between, so the decode started by the jump to index 2 cannot have
        // had its main-thread step yet.
        rig.Viewer.LoadPanoAtIdx(0);
        rig.Settle();

        // The decode nobody waits for any longer is withdrawn: nothing of it is kept.
        Assert.Contains("decode withdrawn: " + items[2].Path, rig.Lines);
        Assert.Equal(PanoImageFile.DecodingStatus.None, items[2].decodingStatus);
        Assert.Null(items[2].EyeDatas);
        Assert.Equal(0, rig.CountLines("will update texture for " + items[2].Path));
        Assert.Equal(0, rig.CountLines("will recreate texture to size:[ImageSize] 128x64"));
        AssertShows(items[0], Red);
        Assert.Same(items[0], rig.Viewer.displayedItem);
        Assert.NotNull(shownBefore);
    }

    [Fact]
    public void A_cube_strip_after_sphere_photos_replaces_the_sphere_data_and_releases_their_textures()
    {
        var source = Source(rig.Photo("a", Red), rig.Photo("b", Green), rig.Strip("s", Blue));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        rig.Viewer.LoadNextPano();
        rig.Settle();
        // The load slot holds the first photo's textures and the render slot the second's. The
        // strip takes over the load slot, so the first set must go, while the second leaves the
        // screen and stays allocated.
        var sphereIds = rig.Viewer.TexData.GetLoadTextureData()!.TexIds!;
        var shownSphere = rig.Shown!.TexIds!;

        rig.Viewer.LoadNextPano();
        rig.Settle();

        var shown = rig.Shown!;
        Assert.Same(items[2], shown.content);
        Assert.True(rig.Viewer.displayAsCubemap);
        Assert.True(shown.IsNativeCubemap);
        var handle = Assert.Single(shown.TexIds!);
        Assert.True(GpuTextures.TryGetInfo(handle, out var info));
        Assert.Equal((GpuTextureKind.Cubemap, 16), (info.Kind, info.Width));
        // The overlay has one entry per eye, and a mono strip puts the same cubemap in both.
        Assert.Equal([handle, handle], overlay.texNativePtrs);
        Assert.False(scene.Spheres.Visible);
        Assert.True(cube.Visible);
        Assert.DoesNotContain(sphereIds, Exists);
        Assert.All(shownSphere, id => Assert.True(Exists(id))); // the photo swapped out is the next load slot
    }

    public static TheoryData<string> Moments => ["before any decode ends", "with each upload still queued"];

    [Theory]
    [MemberData(nameof(Moments))]
    public void Fast_moves_show_the_last_photo_and_every_buffer_is_freed(string moment)
    {
        // Taken before a photo is loaded, so that the last check compares against whatever was
        // already allocated.
        var live = NativeBuffers.LiveCount;
        var source = Source(rig.Photo("a", Red), rig.Photo("b", Green, 128), rig.Photo("c", Blue), rig.Photo("d", Yellow, 32));
        // Four photos against a cache of two forces evictions while loads are under way.
        rig.Viewer.MaxCacheCount = 2;
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();

        for (var i = 1; i <= 3; i++)
        {
            rig.Viewer.LoadNextPano();
            if (moment == "before any decode ends") continue;
            // Decodes and fades run, the upload pool's steps wait on the main thread.
            var item = items[i];
            // Counts only steps after the decode, since && stops at the status until then. The
            // values 0 to 20 give false, so the wait ends on the 22nd such step, which gives the
            // fade time to run.
            var frames = 0;
            rig.PumpUntil(() =>
            {
                rig.Scene.Step();
                return item.decodingStatus == PanoImageFile.DecodingStatus.Decoded && frames++ > 20;
            }, "decode of " + item.Path, rig.Seq, rig.Conc);
        }
        rig.Settle();

        Assert.Equal(3, rig.Viewer.Explorer.CurrentItemIdx);
        AssertShows(items[3], Yellow);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Warning: Attempt free data", StringComparison.Ordinal) || l.StartsWith("Error:", StringComparison.Ordinal));

        rig.Viewer.FreeAllImageCache();
        rig.Settle();
        Assert.All(items, i => Assert.True(i.EyeDatas is null || i.EyeDatas.All(d => d == 0), i.Path));
        Assert.Equal(live, NativeBuffers.LiveCount);
    }

    [Fact]
    public void An_item_evicted_while_its_upload_is_queued_keeps_its_buffers_until_the_upload_ran()
    {
        var source = Source([.. new[] { Red, Green, Blue, Yellow, Red, Green }.Select((c, i) => rig.Photo("p" + i, c))]);
        rig.Viewer.MaxCacheCount = 2;
        // Lets the next photo decode while the current one's upload is still held back; the waits
        // for items[3] and items[4] below depend on it.
        rig.Viewer.delayPreload = false;
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        rig.Viewer.LoadNextPano();
        rig.Settle();

        // The third reuses the first's textures: its upload is queued at once, and waits for the main thread.
        rig.Viewer.LoadNextPano();
        var third = items[2];
        void FramesWithoutUploads(Func<bool> until) => rig.PumpUntil(() =>
        {
            rig.Scene.Step();
            return until();
        }, "frames", rig.Seq, rig.Conc);
        FramesWithoutUploads(() => items[3].decodingStatus == PanoImageFile.DecodingStatus.Decoded);
        rig.Viewer.LoadNextPano();
        var frames = 0;
        FramesWithoutUploads(() => items[4].decodingStatus == PanoImageFile.DecodingStatus.Decoded && frames++ > 30);
        Assert.DoesNotContain(rig.Viewer.LoadedImages, i => ReferenceEquals(i, third)); // by identity: items compare by date
        // The cache has dropped the third photo, yet its buffer must stay allocated because the
        // queued upload still has to read it.
        Assert.NotEqual(0, third.EyeDatas![0]);

        rig.Settle();
        AssertShows(items[3], Yellow);
        // Once the upload has run the buffer is released, which leaves a zero in the single entry
        // of a mono photo.
        Assert.Equal([0], third.EyeDatas!);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_native_cubemaps_strips_fill_an_engine_cubemap_reused_for_the_same_side_and_deleted_after()
    {
        VRSDKManager.SupportNativeCubemap = false;
        // The three strips share the default side of 16, which is what allows the third to reuse a
        // cubemap; the photos around them cover the change from sphere to cube and back.
        var source = Source(rig.Photo("a", Red), rig.Strip("s", Blue), rig.Strip("t", Yellow), rig.Strip("u", Green), rig.Photo("b", Green));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();

        uint? first = null;
        foreach (var (item, colour) in new[] { (1, Blue), (2, Yellow), (3, Green) })
        {
            rig.Viewer.LoadNextPano();
            rig.Settle();
            var shown = rig.Shown!;
            Assert.Same(items[item], shown.content);
            Assert.True(rig.Viewer.displayAsCubemap);
            Assert.False(shown.IsNative);
            var name = shown.EngineCubemapPtr();
            Assert.True(GpuTextures.TryGetInfo(name, out var info));
            Assert.Equal((GpuTextureKind.Cubemap, 16), (info.Kind, info.Width));
            // Face 4 is the front one. A single texel is enough, as a strip has one colour on all
            // its faces.
            var face = host.Run(() => GpuTextures.ReadLevel(name, GpuTextureKind.Cubemap, 0, face: 4));
            Assert.True(ViewerScene.Mismatch(new Raylib_cs.Color(face[0], face[1], face[2], (byte)255), colour, 10) is null, $"item {item}: front face");
            // The first strip made a cubemap, the second another (the first is on screen), the third reuses the first.
            if (item == 1) first = name;
            if (item == 3) Assert.Equal(first, name);
        }
        // Index 0 is the cubemap on screen, made for the first strip and reused by the third;
        // index 1 is the second strip's, now waiting in the load slot.
        var cubemaps = new[] { rig.Shown!.EngineCubemapPtr(), rig.Viewer.TexData.GetLoadTextureData()!.EngineCubemapPtr() };

        rig.Viewer.LoadNextPano();
        rig.Settle();
        AssertShows(items[4], Green);
        Assert.False(Exists(cubemaps[1]), "the cubemap in the load slot is deleted when the photo takes the slot");
        Assert.True(Exists(cubemaps[0]), "the one swapped out stays as the next load slot");
    }

    [Fact]
    public void An_engine_cubemap_in_the_load_slot_is_deleted_when_a_photo_takes_the_slot()
    {
        var source = Source(rig.Photo("a", Red), rig.Photo("b", Green));
        rig.Viewer.LoadPanoForSourceAtIdx(source, 0);
        rig.Settle();
        // As the launch background leaves it without native cubemaps.
        uint name = 0;
        // The cubemap is created on the upload worker, where the loader context is current. The
        // wait for PostExecution makes sure that name is set before the test thread reads it.
        var make = new BackgroundTask(_ => name = GpuTextures.CreateCubemap(16, 1), null);
        rig.Upload.EnqueueTask(make);
        rig.PumpUntil(() => make.Status == AsyncTask.TaskStatus.PostExecution, "cubemap made", rig.Upload);
        Assert.True(Exists(name));
        // Put in the load slot by hand, so the next photo finds a cubemap where it needs a flat
        // texture and has to delete it.
        rig.Viewer.TexData.SetLoadTextureData(new PanoTextureData(Cubemap.CreateExternal(name, 16)));

        rig.Viewer.LoadNextPano();
        rig.Settle();
        AssertShows(items[1], Green);
        Assert.False(Exists(name));
    }
}
