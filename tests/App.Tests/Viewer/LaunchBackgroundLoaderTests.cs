/*
 * Steps a LaunchBackgroundLoader through real frames and checks the texture data it leaves, the
 * skybox or overlay that shows it, and on the skybox path the pixels. LoaderScene builds the scene
 * on the test window's thread, and the tests go back to that thread through host.Run for anything
 * that touches GL or the scene. The loader's TexData has a render slot and a load slot: a finished
 * background is expected in the first with the second empty. Tests end with
 * AssertBufferFreedOnceAndWarnings, which compares native buffers and logged warnings with the
 * state after set-up. Platform flags and the skybox setting are static, so LoaderScene saves and
 * restores them.
 */
using System.Diagnostics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// The launch background end to end in a scene stepped on the window thread: the real "bg_img", the
/// executor's pools, the cubemap presentation, and on the skybox path the rendered picture.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class LaunchBackgroundLoaderTests
{
    /// <summary>
    /// Limit in wall time for each wait, so a load that never ends fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void With_native_cubemaps_the_decoded_strip_becomes_a_native_cubemap_shown_at_yaw_76()
    {
        using var run = new LoaderScene(host, nativeCubemaps: true, overlay: true);
        run.StepUntilShown();

        host.Run(() =>
        {
            var shown = run.Loader.TexData.GetRenderTextureData();
            Assert.NotNull(shown);
            // Native data carries a GL name in TexIds and no engine cubemap object, which the next
            // assertion confirms.
            Assert.True(shown.IsNative && shown.IsNativeCubemap && shown.IsCubemap);
            Assert.Null(shown.cubemap);
            Assert.Equal(new ImageSize(2048, 2048), shown.Size);
            var handle = Assert.Single(shown.TexIds!);
            // Asks for the texture behind the handle, so kind and width are those of the real
            // texture and not just what the data claims.
            Assert.True(GpuTextures.TryGetInfo(handle, out var info));
            Assert.Equal((GpuTextureKind.Cubemap, 2048), (info.Kind, info.Width));
            // Nothing else was loaded: the other slot stays empty.
            Assert.Null(run.Loader.TexData.GetLoadTextureData());

            var overlay = run.Overlay!;
            // One cubemap serves both eyes, so the same handle stands in both places.
            Assert.Equal(new[] { handle, handle }, overlay.texNativePtrs);
            Assert.Equal(LaunchBackgroundLoader.Yaw, overlay.XOffset);
            shown.DestoryTextures();
        });
        run.AssertBufferFreedOnceAndWarnings([]);
    }

    public static TheoryData<int, string[]> PreparedSides => new()
    {
        { 2048, [] },
        // The strip is 2048 wide: it is still uploaded, resampled into the smaller cubemap.
        { 1024, ["cubemap width mismatch"] },
    };

    [Theory]
    [MemberData(nameof(PreparedSides))]
    public void Without_native_cubemaps_the_prepared_cubemap_is_filled_and_the_skybox_shows_the_scene_turned_by_76(int side, string[] warnings)
    {
        // The prepared side sets the size of the cubemap to fill; the source strip is the same in
        // both cases, so with 1024 just the size and the warning differ.
        using var run = new LoaderScene(host, nativeCubemaps: false, overlay: false, preparedSide: side);
        run.StepUntilShown();

        host.Run(() =>
        {
            var shown = run.Loader.TexData.GetRenderTextureData();
            Assert.NotNull(shown);
            Assert.False(shown.IsNative);
            Assert.NotNull(shown.cubemap);
            Assert.Equal(new ImageSize(side, side), shown.Size);
            // The material and the data must hold the same cubemap object. RenderSettings.Skybox
            // was null after set-up, so the material found there was put there during the load.
            Assert.Same(shown.cubemap, run.SkyMaterial.GetTexture("_Tex"));
            Assert.Same(run.SkyMaterial, RenderSettings.Skybox);
        });

        // Looking forward after the yaw of 76 faces the lighthouse; above is sky, below grass, behind mountains.
        var failures = new List<string>();
        // Renders a frame for each call and records a failure instead of throwing, so one run
        // lists every wrong spot with its colour.
        void Expect(string what, float pitch, float yaw, int x, int y, Func<Rgb, bool> test)
        {
            var c = run.Capture(pitch, yaw, x, y);
            if (!test(c)) failures.Add($"{what} (pitch {pitch}, yaw {yaw}, pixel {x},{y}): {c.R},{c.G},{c.B}");
        }
        // 20 degree view in 256 pixels: about 12.7 pixels a degree near the centre.
        Expect("red band of the lighthouse at 1.5 degrees up", 0, 0, 131, 109, c => c.R > 150 && c.G < 80 && c.B < 80);
        // Row 86 is 42 pixels above the centre row 128, and 42 / 12.7 gives the 3.3 degrees.
        Expect("white band of the lighthouse at 3.3 degrees up", 0, 0, 131, 86, c => c.R > 200 && c.G > 200 && c.B > 200);
        Expect("sky beside the lighthouse", 0, 0, 200, 60, c => c.B > c.R + 20 && c.B > 180);
        // A negative pitch looks up and a positive one down. The tests compare channels with each
        // other instead of exact values, which leaves room for JPEG loss and resampling.
        Expect("sky overhead", -60, 0, 128, 128, c => c.B > c.R + 40 && c.B > 150);
        Expect("grass below", 60, 0, 128, 128, c => c.G > c.R + 20 && c.G > c.B + 20);
        Expect("mountain rock behind", 0, 180, 128, 100, c => c.R is > 80 and < 170 && c.B > c.R);
        Assert.True(failures.Count == 0, string.Join('\n', failures));
        // The list must match exactly: none for 2048, the one width warning for 1024.
        run.AssertBufferFreedOnceAndWarnings(warnings);
    }

    [Fact]
    public void The_start_frame_allocates_no_cubemap_on_the_main_thread()
    {
        using var run = new LoaderScene(host, nativeCubemaps: false, overlay: false);
        // One frame is too early for the finished background, so both slots must still be null;
        // the load then goes on in the same scene.
        run.StepFrames(1);
        // The engine cubemap is made on the upload worker once the strip is decoded; until it is shown
        // the double buffer holds nothing of the background's.
        host.Run(() => Assert.Equal(new PanoTextureData?[] { null, null }, run.Loader.TexData.TextureData));
        run.StepUntilShown();
        host.Run(() =>
        {
            var shown = run.Loader.TexData.GetRenderTextureData();
            // Looks up the GL name under the engine cubemap, which must have the default side
            // because no prepared side was given.
            Assert.True(GpuTextures.TryGetInfo(shown!.EngineCubemapPtr(), out var info));
            Assert.Equal((GpuTextureKind.Cubemap, LaunchBackgroundLoader.CubemapSide), (info.Kind, info.Width));
        });
        run.AssertBufferFreedOnceAndWarnings([]);
    }

    [Fact]
    public void When_the_skybox_does_not_use_the_cubemap_shader_nothing_is_loaded()
    {
        // This shader takes no cubemap, so the loader has nothing to show its background with.
        using var run = new LoaderScene(host, nativeCubemaps: true, overlay: false, skyShader: "Unlit/Texture");
        // That nothing happens can only be shown by waiting: 60 frames are one second of the
        // scene's clock.
        run.StepFrames(60);
        host.Run(() =>
        {
            Assert.False(run.Loader.IsShown);
            Assert.Equal(new PanoTextureData?[] { null, null }, run.Loader.TexData.TextureData);
            // Set-up cleared the skybox setting, so null means that the loader has not touched it.
            Assert.Null(RenderSettings.Skybox);
        });
        run.AssertBufferFreedOnceAndWarnings([]);
    }

    [Fact]
    public void LoadSkyboxFile_fills_an_engine_cubemap_in_the_load_slot_at_once_and_shows_it()
    {
        using var folder = new TempFolder();
        // Writes the app's own background strip to a file, so the sky and ground checks of the
        // other tests hold for this picture too.
        var file = folder.Write("strip.jpg", BuiltinResources.Load(LaunchBackgroundLoader.ResourceName)!);
        // Native cubemaps are switched on, yet the data is expected to hold an engine cubemap:
        // loading from a file does not follow that flag.
        using var run = new LoaderScene(host, nativeCubemaps: true, overlay: false);
        host.Run(() =>
        {
            // Only the file: the start-up load stays off.
            run.Loader.Enabled = false;
            // No frame is stepped between this call and the assertions, so decoding, upload and
            // showing must all be done when it returns.
            run.Loader.LoadSkyboxFile(file);

            var shown = run.Loader.TexData.GetRenderTextureData();
            Assert.NotNull(shown?.cubemap);
            Assert.False(shown.IsNative);
            Assert.Equal(new ImageSize(2048, 2048), shown.Size);
            // The data was filled in the load slot and has moved to the render slot, which leaves
            // the load slot empty.
            Assert.Null(run.Loader.TexData.GetLoadTextureData());
            Assert.Same(shown.cubemap, run.SkyMaterial.GetTexture("_Tex"));
            Assert.Same(run.SkyMaterial, RenderSettings.Skybox);
        });
        // The pattern gives the captured colour a name, so the failure message can print it.
        Assert.True(run.Capture(-60, 0, 128, 128) is var sky && sky.B > sky.R + 40, $"sky overhead: {sky}");
        Assert.True(run.Capture(60, 0, 128, 128) is var ground && ground.G > ground.R + 20, $"ground below: {ground}");
        run.AssertBufferFreedOnceAndWarnings([]);
    }

    [Fact]
    public void LoadSkyboxFile_releases_native_textures_it_finds_in_the_load_slot()
    {
        using var folder = new TempFolder();
        var file = folder.Write("strip.jpg", BuiltinResources.Load(LaunchBackgroundLoader.ResourceName)!);
        using var run = new LoaderScene(host, nativeCubemaps: true, overlay: false);
        var native = host.Run(() =>
        {
            run.Loader.Enabled = false;
            var handle = GpuTextures.CreateCubemap(64, 1);
            // This data keeps ownership of its handle, unlike data marked Unowned, so the loader
            // has to release the texture when it takes over the slot.
            run.Loader.TexData.SetLoadTextureData(new PanoTextureData(handle, new ImageSize(64, 64), true));
            run.Loader.LoadSkyboxFile(file);
            return handle;
        });
        // Deletion may be queued and not done at once. Each of these frames also runs pending
        // plugin events and drains the deletions, after which the name must be gone.
        run.StepFrames(30);
        host.Run(() => Assert.False(GpuTextures.TryGetInfo(native, out _), $"native texture {native} is still alive"));
        run.AssertBufferFreedOnceAndWarnings([]);
    }

    public readonly record struct Rgb(byte R, byte G, byte B);

    /// <summary>
    /// A scene with the executor, a camera with a skybox, the cubemap controller and the loader, on the
    /// test window's thread, with the platform flags set for it and restored on dispose.
    /// </summary>
    private sealed class LoaderScene : IDisposable
    {
        private readonly GlTestHost host;
        private readonly (bool Oculus, bool Native, bool Overlay) savedFlags;
        private readonly Material? savedSky;
        /// <summary>
        /// Count of native buffers once set-up is done, the baseline for the leak check at the end
        /// of a test.
        /// </summary>
        private readonly int liveBuffers;
        /// <summary>
        /// Lines may be logged from pool threads while the test reads the list, so each access
        /// takes the lock.
        /// </summary>
        private readonly List<string> warnings = [];
        private readonly Engine.Core.Scene scene;
        private readonly SceneRenderer renderer;
        private readonly Camera camera;
        /// <summary>
        /// Off while frames are merely stepped, so waiting does not cost a rendering each time;
        /// Capture turns it on for its one frame.
        /// </summary>
        private bool draw;

        public LaunchBackgroundLoader Loader { get; }
        public CubemapOverlay? Overlay { get; }
        public Material SkyMaterial { get; }

        public LoaderScene(GlTestHost host, bool nativeCubemaps, bool overlay, int preparedSide = LaunchBackgroundLoader.CubemapSide,
            string skyShader = "Skybox/Cubemap")
        {
            this.host = host;
            host.EnsureAvailable();
            // Read before the block below overwrites the flags, and written back in Dispose.
            savedFlags = (VRSDKManager.IsOculusPlatform, VRSDKManager.SupportNativeCubemap, VRSDKManager.SupportOculusOverlay);
            savedSky = RenderSettings.Skybox;
            // Subscribed before the scene is built, so warnings from set-up count as well.
            Log.LineWritten += OnLine;
            BuiltinResources.AddAssembly(typeof(AppRunner).Assembly);
            (scene, renderer, camera, Loader, Overlay, SkyMaterial) = host.Run(() =>
            {
                // Every pool pumped every frame; the controller leaves the skyboxes to this scene.
                VRSDKManager.IsOculusPlatform = true;
                VRSDKManager.SupportNativeCubemap = nativeCubemaps;
                VRSDKManager.SupportOculusOverlay = overlay;
                RenderSettings.Skybox = null;

                var s = new Engine.Core.Scene();
                Engine.Core.Scene.Active = s;
                // Each step advances the scene's clock by 1/60 second whatever the wall time, so a
                // frame count means the same on a slow machine.
                s.Clock.FixedStep = 1f / 60f;
                s.CreateObject("executor").AddComponent<AsyncTaskExecutor>();
                // The executor component needs a step to start; EnsureUploaderContext then takes
                // its upload pool and relies on it being there.
                s.Step();
                EnsureUploaderContext(s);

                var cam = s.CreateObject("camera").AddComponent<Camera>();
                cam.FieldOfView = 20;
                var skybox = cam.SceneObject.AddComponent<Skybox>();
                skybox.Enabled = false;
                var material = new Material(Shader.Find(skyShader)!);

                var controllerObject = s.CreateObject("cubemap");
                var controller = controllerObject.AddComponent<CubemapController>();
                // Both eyes share one skybox component, so there is a single material to set and
                // check.
                controller.leftEyeSkybox = controller.rightEyeSkybox = skybox;
                skybox.material = material;
                CubemapOverlay? layer = null;
                if (overlay)
                {
                    layer = controllerObject.AddComponent<CubemapOverlay>();
                    layer.Enabled = false;
                    controller.cubemapOverlay = layer;
                }

                // Added last, with controller and side set before another frame is stepped, so its
                // start-up load finds both.
                var loader = s.CreateObject("background").AddComponent<LaunchBackgroundLoader>();
                loader.cubemapController = controller;
                loader.preparedSide = preparedSide;
                var r = new SceneRenderer();
                s.Render += () =>
                {
                    if (draw) r.Render(s, GlTestHost.Width, GlTestHost.Height);
                };
                return (s, r, cam, loader, layer, material);
            });
            // Taken before the loader has had a frame, so the decoded strip is not part of the
            // baseline.
            liveBuffers = NativeBuffers.LiveCount;
        }

        /// <summary>The upload pool may have been started before the test window existed, without a loader context.</summary>
        private static void EnsureUploaderContext(Engine.Core.Scene s)
        {
            // The context belongs to a thread, so the set-up call has to run as a task on the
            // upload pool itself. The loop must keep stepping the scene, because the executor
            // moves a task on to PostExecution during frames.
            var ready = new BackgroundTask(_ => Ravo360PluginBase.SetupLoaderGLContext(), null);
            AsyncTaskExecutor.TextureUploadExecutor()!.EnqueueTask(ready);
            var watch = Stopwatch.StartNew();
            while (ready.Status != AsyncTask.TaskStatus.PostExecution)
            {
                Assert.True(watch.Elapsed < Timeout, "the upload pool did not run its task");
                s.Step();
                Thread.Sleep(1);
            }
        }

        public void StepUntilShown() => StepUntil(() => Loader.IsShown);

        /// <summary>
        /// The condition is tested before each frame: with 1, the first test sees 0 and steps, the
        /// second sees 1 and stops, so exactly one frame runs.
        /// </summary>
        public void StepFrames(int frames)
        {
            var n = 0;
            StepUntil(() => n++ >= frames);
        }

        /// <summary>
        /// Tests the condition on the window thread and steps no frame if it already holds. The
        /// sleep is outside host.Run, so pool threads get time and the window thread is not held.
        /// </summary>
        private void StepUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!host.Run(condition))
            {
                Assert.True(watch.Elapsed < Timeout, "condition not reached while stepping frames");
                host.Run(() =>
                {
                    // The frame comes first, so the plugin events and texture deletions it queues
                    // can be handled in the same round.
                    scene.Step();
                    PluginEvents.RunPending();
                    GpuTextures.DrainDeletions();
                });
                Thread.Sleep(2);
            }
        }

        /// <summary>The colour at window pixel (x, y) with the camera turned to (pitch, yaw).</summary>
        public Rgb Capture(float pitch, float yaw, int x, int y) => host.Run(() =>
        {
            // Takes one full step of the scene, so the loader and the pools also advance by a
            // frame. The flag goes off in finally, so a failed capture does not leave later steps
            // drawing.
            camera.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
            draw = true;
            try
            {
                // The capture is disposed on leaving the block, so the pixel is copied into an Rgb
                // of its own.
                using var frame = host.CaptureFrame(() => scene.Step());
                var c = frame[x, y];
                return new Rgb(c.R, c.G, c.B);
            }
            finally { draw = false; }
        });

        /// <summary>The decoded strip is gone (a second free would have warned) and exactly these warnings were logged.</summary>
        public void AssertBufferFreedOnceAndWarnings(string[] expected)
        {
            // Compares for equality, so a buffer still held fails as much as a missing one. The
            // warnings must match in number, text and order.
            Assert.Equal(liveBuffers, NativeBuffers.LiveCount);
            lock (warnings) Assert.Equal(expected, warnings.ToArray());
        }

        private void OnLine(LogLevel level, string text)
        {
            // Runs on whichever thread logs. Lines below Warning are dropped before the lock is
            // taken.
            if (level < LogLevel.Warning) return;
            lock (warnings) warnings.Add(text);
        }

        public void Dispose()
        {
            // Log is static, so without this the handler would keep this scene alive and go on
            // collecting the lines of later tests.
            Log.LineWritten -= OnLine;
            host.Run(() =>
            {
                // Goes through both slots, since a test may end with data in either; an empty slot
                // is null and is skipped.
                foreach (var data in Loader.TexData.TextureData)
                {
                    // Engine cubemaps made by the loader wrap a name nobody else deletes.
                    if (data?.cubemap is { } cube) GpuTextures.Delete(cube.Name);
                    data?.DestoryTextures();
                }
                // The renderer is released on the window thread, before the saved skybox and flags
                // are put back for the next test.
                renderer.Dispose();
                RenderSettings.Skybox = savedSky;
                (VRSDKManager.IsOculusPlatform, VRSDKManager.SupportNativeCubemap, VRSDKManager.SupportOculusOverlay) = savedFlags;
            });
        }
    }
}
