using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// A main-menu canvas (<see cref="UiBenchMenu"/>) in the app's scene, seen by the app's camera at
/// 1920x1080. The UI's share of a frame is found by switching the canvas on and off in alternating
/// blocks of frames of the same run and comparing: the CPU time from the scene's before-render phase
/// (where labels lay out) to the end of its render phase (where the canvas is batched and drawn), the
/// whole frame with the GPU's work (the loop waits for the GPU), and the managed bytes allocated.
/// Then pages of twelve new cells are shown, each timed from the change to the end of the frame that
/// draws it. Last, with the bench's canvases off, the app's menu surface (<see cref="UiBenchMenuSurface"/>).
/// </summary>
public static class UiBench
{
    public const string Name = "ui";

    private const int WindowWidth = 1920, WindowHeight = 1080;
    private const int SettleFrames = 60, Blocks = 6, BlockFrames = 60, BlockSkip = 5;
    private const int LayoutFrames = 20, LayoutCallsPerFrame = 100;
    private const int Pages = 20, FramesBetweenPages = 4, GroupedFrames = 300;

    /// <summary>The time the app is given to show its launch background, at most.</summary>
    private const double StartBoundSeconds = 20;

    /// <summary>
    /// After the launch background, the app opens the demo story and fades its photograph in: the
    /// measurement waits that out, so both halves of the comparison see the same quiet scene.
    /// </summary>
    private const double QuietAfterLaunchSeconds = 7;

    /// <param name="args">Optionally a .png to save the first measured frame into (to see what was measured).</param>
    public static int Run(string[] args)
    {
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-ui-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, ["sleep 120", "quit"]);
        using var settings = new BenchSettings("ui", "");
        var run = new Measurement(args.FirstOrDefault());
        try
        {
            var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path, Width = WindowWidth, Height = WindowHeight },
                measureGpu: true, onStarting: loop => loop.FramePresented += () =>
                {
                    if (run.Frame(loop.Stats.Milliseconds[^1])) loop.Stop();
                });
            if (code != 0) return code;
            return run.Report() ? 0 : 1;
        }
        finally
        {
            File.Delete(script);
        }
    }

    private sealed class Measurement(string? screenshotPath)
    {
        // The engine's own count of canvas draws (internal to it): read, not changed, so the engine stays as it is.
        private static readonly PropertyInfo? DrawCallsProperty =
            typeof(Canvas).Assembly.GetType("Ravo360.Engine.UI.CanvasDrawing")?.GetProperty("DrawCalls", BindingFlags.Public | BindingFlags.Static);

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _launchShownAt = -1;
        private UiBenchMenu? _menu, _grouped;
        private UiBenchArt? _art, _groupedArt;
        private UiBenchMenuSurface? _surface;
        private Camera? _camera;
        private float _distance;
        private int _componentCount;
        private int _groupedFrame = -1, _groupedBatchCount;
        private long _groupedDraws;
        private readonly List<FrameSample> _groupedSamples = [];
        private readonly List<long> _beforeBytes = [];
        private Engine.Core.Scene? _scene;
        private Action? _labelsDoneHandler;
        private int _frame;
        private long _renderStart, _labelsDone, _renderEnd, _allocRenderStart, _allocRenderEnd, _allocLastFrame;
        private long _drawCallsAtRenderStart, _drawCallsAtRenderEnd;
        private readonly List<FrameSample> _on = [], _off = [];
        private readonly List<double> _layoutCallMs = [];
        private long _layoutCallBytes;
        private readonly List<(double ChangeToShownMs, double FrameMs, double RenderMs)> _pages = [];
        private long _pageChangedAt = -1;
        private int _page, _batchCount = -1;
        private long _drawsPerFrame = -1;
        private bool _failed;

        private readonly record struct FrameSample(double LabelsMs, double RenderMs, double FrameMs, long RenderBytes, long FrameBytes);

        /// <summary>After each presented frame; true when the run is over.</summary>
        public bool Frame(double frameMs)
        {
            var allocNow = GC.GetAllocatedBytesForCurrentThread();
            var frameBytes = allocNow - _allocLastFrame;
            try
            {
                if (_menu is null) return Build(frameBytes);
                _frame++;
                var renderMs = Stopwatch.GetElapsedTime(_renderStart, _renderEnd).TotalMilliseconds;
                var labelsMs = Stopwatch.GetElapsedTime(_renderStart, _labelsDone).TotalMilliseconds;
                var renderBytes = _allocRenderEnd - _allocRenderStart;
                if (_frame <= SettleFrames) return false;

                var blockFrame = _frame - SettleFrames - 1;
                if (blockFrame < Blocks * 2 * BlockFrames)
                {
                    var block = blockFrame / BlockFrames;
                    var inBlock = blockFrame % BlockFrames;
                    var on = block % 2 == 0;
                    if (inBlock >= BlockSkip) (on ? _on : _off).Add(new FrameSample(labelsMs, renderMs, frameMs, renderBytes, frameBytes));
                    if (on && inBlock == BlockFrames - 1)
                    {
                        _batchCount = _menu.Canvas.BatchCount;
                        _drawsPerFrame = _drawCallsAtRenderEnd - _drawCallsAtRenderStart;
                    }
                    if (inBlock == BlockFrames - 1)
                    {
                        _menu.Canvas.SceneObject.SetActive(!on);
                        StampAfterLabels();
                    }
                    return false;
                }
                blockFrame -= Blocks * 2 * BlockFrames;
                if (blockFrame < LayoutFrames)
                {
                    MeasureLayoutCalls();
                    return false;
                }
                blockFrame -= LayoutFrames;

                if (_surface is not null) return MeasureSurface(frameMs);
                if (_grouped is not null) return MeasureGrouped(renderMs, frameMs, renderBytes, frameBytes);
                if (_pageChangedAt >= 0)
                {
                    _pages.Add((Stopwatch.GetElapsedTime(_pageChangedAt).TotalMilliseconds, frameMs, renderMs));
                    _pageChangedAt = -1;
                }
                if (blockFrame % FramesBetweenPages != 0) return false;
                if (_page == Pages)
                {
                    _menu.Canvas.SceneObject.SetActive(false);
                    _groupedArt = new UiBenchArt(UiBenchMenu.FeedIcons, UiBenchMenu.Cells, packed: true);
                    _grouped = new UiBenchMenu(_scene!, _camera!, _distance, _groupedArt, grouped: true);
                    _groupedFrame = 0;
                    StampAfterLabels();
                    return false;
                }
                _page++;
                _pageChangedAt = Stopwatch.GetTimestamp();
                _menu.ShowPage(_page);
                return false;
            }
            finally
            {
                _allocLastFrame = GC.GetAllocatedBytesForCurrentThread();
            }
        }

        // The same menu, grouped by kind with packed art: what arrangement brings the draws down, and what it saves.
        private bool MeasureGrouped(double renderMs, double frameMs, long renderBytes, long frameBytes)
        {
            _groupedFrame++;
            if (_groupedFrame <= SettleFrames) return false;
            _groupedSamples.Add(new FrameSample(0, renderMs, frameMs, renderBytes, frameBytes));
            _groupedBatchCount = _grouped!.Canvas.BatchCount;
            _groupedDraws = _drawCallsAtRenderEnd - _drawCallsAtRenderStart;
            if (_groupedSamples.Count < GroupedFrames) return false;
            _grouped.Canvas.SceneObject.SetActive(false);
            _surface = UiBenchMenuSurface.Find(_scene!);
            if (_surface is not null) return false;
            _failed = true;
            return EndRun();
        }

        // The menu surface with the bench's own canvases off: the same scene the app shows behind its menus.
        private bool MeasureSurface(double frameMs) => _surface!.Frame(frameMs) && EndRun();

        private bool EndRun()
        {
            // While the GL context is there; no frame draws after this one.
            _art!.Dispose();
            _groupedArt!.Dispose();
            return true;
        }

        // The canvas's own per-frame pass, called directly while nothing changes: the walk, the comparison, no rebuild.
        private void MeasureLayoutCalls()
        {
            var canvas = _menu!.Canvas;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            for (var i = 0; i < LayoutCallsPerFrame; i++) canvas.UpdateLayout(WindowWidth, WindowHeight);
            _layoutCallMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds / LayoutCallsPerFrame);
            _layoutCallBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        private bool Build(long frameBytes)
        {
            var scene = Engine.Core.Scene.Active;
            var loader = scene?.FindComponents<LaunchBackgroundLoader>().FirstOrDefault();
            var now = _clock.Elapsed.TotalSeconds;
            if (loader is not { IsShown: true })
            {
                if (now < StartBoundSeconds) return false;
                Console.Error.WriteLine("ui: the launch background did not show");
                _failed = true;
                return true;
            }
            if (_launchShownAt < 0) _launchShownAt = now;
            if (now - _launchShownAt < QuietAfterLaunchSeconds || Fader.Instance is { FadeState: not Fader.eFadeState.FADE_NONE }) return false;
            // The quiet scene's own allocations, before the menu's components join the scene's lists.
            if (_beforeBytes.Count < BlockFrames)
            {
                _beforeBytes.Add(frameBytes);
                return false;
            }
            var camera = scene!.FindComponents<Camera>()
                .Where(c => c.IsActiveAndEnabled && c.TargetTexture is null && c.DrawsLayer(Engine.Core.Layers.Default))
                .OrderBy(c => c.Depth).First();
            // Subscribed before the menu's labels subscribe theirs, so the stamp comes before their layouts.
            scene.BeforeRender += () =>
            {
                _allocRenderStart = GC.GetAllocatedBytesForCurrentThread();
                _drawCallsAtRenderStart = DrawCalls();
                _renderStart = Stopwatch.GetTimestamp();
            };
            // After the frame loop's renderer, which subscribed when the loop began.
            scene.Render += () =>
            {
                _renderEnd = Stopwatch.GetTimestamp();
                _drawCallsAtRenderEnd = DrawCalls();
                _allocRenderEnd = GC.GetAllocatedBytesForCurrentThread();
                _surface?.Render();
                // The world canvases are in the back buffer now, before the frame ends.
                if (_groupedFrame == SettleFrames && screenshotPath is not null && !Engine.Window.Screenshot.Save(Path.GetFullPath(Path.ChangeExtension(screenshotPath, null) + "-grouped.png")))
                    Console.Error.WriteLine($"ui: cannot write the grouped screenshot");
                if (_frame == SettleFrames && screenshotPath is not null && !Engine.Window.Screenshot.Save(Path.GetFullPath(screenshotPath)))
                    Console.Error.WriteLine($"ui: cannot write {screenshotPath}");
            };
            // Where one canvas unit (a millimetre) covers one window pixel, as a menu texture is drawn in the headset.
            var distance = 0.5f * (WindowHeight / 1000f) / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            _art = new UiBenchArt(UiBenchMenu.FeedIcons, UiBenchMenu.Cells, packed: false);
            _menu = new UiBenchMenu(scene, camera, distance, _art, grouped: false);
            // The menu surface closed until its own part: its layer is drawn over everything, the bench's canvases included.
            Platform.ControllerManager.SetActive(false);
            (_camera, _distance) = (camera, distance);
            _componentCount = _menu.Canvas.SceneObject.GetComponentsInChildren<Engine.Core.Component>(includeInactive: true).Count;
            _scene = scene;
            _labelsDoneHandler = () => _labelsDone = Stopwatch.GetTimestamp();
            StampAfterLabels();
            return false;
        }

        // After the labels' own before-render handlers (they subscribe again whenever the canvas comes back on):
        // the stamps between are the labels' layout.
        private void StampAfterLabels()
        {
            _scene!.BeforeRender -= _labelsDoneHandler;
            _scene.BeforeRender += _labelsDoneHandler;
        }

        private static long DrawCalls() => DrawCallsProperty?.GetValue(null) is long n ? n : 0;

        public bool Report()
        {
            if (_failed) return false;
            if (_on.Count == 0 || _off.Count == 0 || _pages.Count == 0 || _layoutCallMs.Count == 0)
            {
                Console.Error.WriteLine("ui: the run ended before it was measured");
                return false;
            }
            static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
            var onRender = _on.Select(s => s.RenderMs).ToList();
            var offRender = _off.Select(s => s.RenderMs).ToList();
            var onFrame = _on.Select(s => s.FrameMs).ToList();
            var offFrame = _off.Select(s => s.FrameMs).ToList();
            Console.WriteLine($"ui_frame_ms mean {F(onRender.Average() - offRender.Average())} p95 {F(Percentile(onRender, 95) - Percentile(offRender, 95))} " +
                              $"(CPU, before-render to end of render, canvas on {F(onRender.Average())} / p95 {F(Percentile(onRender, 95))} minus off {F(offRender.Average())} / p95 {F(Percentile(offRender, 95))}; {_on.Count} + {_off.Count} frames; goal under 1)");
            Console.WriteLine($"ui_gpu_frame_ms mean {F(onFrame.Average() - offFrame.Average())} p95 {F(Percentile(onFrame, 95) - Percentile(offFrame, 95))} " +
                              $"(whole frames with the GPU's work, canvas on {F(onFrame.Average())} minus off {F(offFrame.Average())})");
            Console.WriteLine($"ui_labels_ms mean {F(_on.Average(s => s.LabelsMs) - _off.Average(s => s.LabelsMs))} (of ui_frame_ms: the labels' before-render refresh; the rest is the canvas's layout, batching and draws in the camera's pass)");
            Console.WriteLine($"ui_layout_call_ms mean {F(_layoutCallMs.Average())} p95 {F(Percentile(_layoutCallMs, 95))} (Canvas.UpdateLayout alone while nothing changes; {_layoutCallBytes} bytes over {LayoutFrames * LayoutCallsPerFrame} calls)");
            Console.WriteLine($"ui_draw_calls {_drawsPerFrame} per frame (canvas batches {_batchCount}; goal under 20)");
            var onBytes = _on.Average(s => (double)s.FrameBytes);
            var offBytes = _off.Average(s => (double)s.FrameBytes);
            var onRenderBytes = _on.Average(s => (double)s.RenderBytes);
            var offRenderBytes = _off.Average(s => (double)s.RenderBytes);
            var beforeBytes = _beforeBytes.Average(b => (double)b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ui_alloc_bytes_per_frame {onBytes - offBytes:F0} (the UI's own: whole frame {onBytes:F0} with the canvas, {offBytes:F0} with it switched off; render phases {onRenderBytes:F0} with, {offRenderBytes:F0} without; goal 0)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ui_alloc_scene_bytes_per_frame {offBytes - beforeBytes:F0} (the scene's frame with the menu's {_componentCount} components present, switched off or not, over {beforeBytes:F0} before the menu was built)"));
            if (_groupedSamples.Count > 0)
            {
                var grouped = _groupedSamples.Select(s => s.RenderMs).ToList();
                Console.WriteLine($"ui_grouped_draw_calls {_groupedDraws} per frame (canvas batches {_groupedBatchCount}: the same rects under one node per kind, backgrounds and icons from one sheet, thumbnails tiles of one texture)");
                Console.WriteLine($"ui_grouped_frame_ms mean {F(grouped.Average() - offRender.Average())} p95 {F(Percentile(grouped, 95) - Percentile(offRender, 95))} " +
                                  $"(as ui_frame_ms, against the same canvas-off frames; whole frames {F(_groupedSamples.Average(s => s.FrameMs) - offFrame.Average())} over off)");
            }
            var changes = _pages.Select(p => p.ChangeToShownMs).ToList();
            Console.WriteLine($"ui_new_page_ms mean {F(changes.Average())} p95 {F(Percentile(changes, 95))} max {F(changes.Max())} first {F(changes[0])} " +
                              $"(change to the end of the frame that draws it, {_pages.Count} pages; that frame's render phase mean {F(_pages.Average(p => p.RenderMs))}, steady {F(onRender.Average())})");
            if (_surface is null)
            {
                Console.Error.WriteLine("ui: the menu surface was not measured");
                return false;
            }
            _surface.Report();
            return true;
        }

        private static double Percentile(List<double> values, double p)
        {
            var sorted = values.Order().ToList();
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
        }
    }
}
