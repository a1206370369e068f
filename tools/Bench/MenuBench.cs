using System.Diagnostics;
using System.Globalization;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Scene;
using Ravo360.Sources.Feeds;
using Ravo360.Sources.Local;
using Ravo360.Tasks;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// The main menu on the app's menu surface, showing "My Photos": a folder of the test photographs (repeated
/// by symbolic links in a throwaway folder, so there are several pages of distinct files). Each page change
/// is timed from <see cref="SceneCanvas.SetCurrentPageTo"/> to the end of the frame in which all its cells
/// show their thumbnails: cold (no thumbnail made yet), from disk (made, but their textures no longer
/// pooled) and warm (pooled textures, paging back and forth between two pages). The longest frame while a
/// page loads is set against the median frame of the idle menu.
/// </summary>
public static class MenuBench
{
    public const string Name = "menu";

    private const int WindowWidth = 1920, WindowHeight = 1080;
    private const int ColdPages = 5, DiskPages = 2, WarmChanges = 10, IdleFrames = 120, SettleFrames = 30;
    // Before each page change: the menu settles, then its idle frames are the baseline of that change's frames.
    private const int QuietFrames = 10, IdleBeforeChange = 20;
    private const double WarmGoalSeconds = 0.25, FrameRatioGoal = 2;

    /// <summary>The time the app is given to show its launch background, at most.</summary>
    private const double StartBoundSeconds = 20;

    /// <summary>A page that shows no complete grid within this time counts as failed.</summary>
    private const double PageBoundSeconds = 20;

    public static int Run(string[] args)
    {
        var photos = PhotoFolder(args.FirstOrDefault() ?? BenchSettings.TestData(), ColdPages * 12);
        if (photos is null) return 2;
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-menu-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, ["sleep 300", "quit"]);
        // Nothing is opened at start (the menu shows): no photograph's decode shares the pools with the thumbnails.
        using var settings = new BenchSettings(Name);
        var run = new Measurement(photos, settings.Home);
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
            try { Directory.Delete(photos.Root, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed record Photos(string Root, List<string> Paths);

    // Links to the decodable photographs (the broken ones left out), repeated until there are `count`.
    private static Photos? PhotoFolder(string source, int count)
    {
        var found = Directory.Exists(source)
            ? Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
                .Where(p => p.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                .Where(p => !p.Contains("/broken/", StringComparison.Ordinal) && new FileInfo(p).Length > 0)
                .Order(StringComparer.Ordinal).ToList()
            : [];
        if (found.Count == 0)
        {
            Console.Error.WriteLine($"menu: no photographs under {source}");
            return null;
        }
        var root = Path.Combine(Path.GetTempPath(), $"ravo360-menu-photos-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        var paths = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var target = found[i % found.Count];
            var link = Path.Combine(root, $"{i:D3}-{Path.GetFileName(target)}");
            File.CreateSymbolicLink(link, target);
            paths.Add(link);
        }
        return new Photos(root, paths);
    }

    private enum Phase { Cold, Disk, Warm }

    private sealed record PageSample(Phase Phase, int Page, double Seconds, double MaxFrameMs, int Frames, List<double> FrameMs, int Collections, double PauseMs, FrameParts Longest, int Redraws, List<double> UpdateMs);

    /// <summary>A frame's main-thread parts: updates (scripts, pool steps) up to the render phase, the render phase (canvases, cameras), and the rest to presentation (the GPU waited for, the swap).</summary>
    private readonly record struct FrameParts(double UpdateMs, double RenderMs, double PresentMs);

    private sealed class Measurement(Photos photos, string home)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _redrawn = [];
        // The idle frames before each change, in the order of the changes.
        private readonly List<List<double>> _idle = [];
        private List<double> _idleBefore = [];
        private readonly List<PageSample> _pages = [];
        private readonly List<(Phase Phase, int Page)> _plan = Plan();
        private SceneCanvas? _menu;
        private PanoFolder? _folder;
        private int _settled, _quiet, _redrawFrame, _step = -1;
        private bool _pageDone;
        private long _changedAt, _lastPresented, _beforeRender, _renderEnd;
        private FrameParts _maxParts;
        private double _maxFrameMs;
        private int _loadFrames, _collectionsAtChange, _rendersAtChange;
        private Engine.Rendering.Camera? _menuCamera;
        private List<double> _loadFrameMs = [], _loadUpdateMs = [];
        private TimeSpan _pauseAtChange;
        private bool _failed;

        private static List<(Phase, int)> Plan()
        {
            var plan = new List<(Phase, int)>();
            for (var p = 0; p < ColdPages; p++) plan.Add((Phase.Cold, p));
            // After the last cold pages, the pool holds their textures: the first pages are on disk only.
            for (var p = 0; p < DiskPages; p++) plan.Add((Phase.Disk, p));
            // Back and forth between two pages: each change finds the other page's textures pooled.
            for (var i = 0; i < WarmChanges; i++) plan.Add((Phase.Warm, i % 2 == 0 ? 0 : 1));
            return plan;
        }

        /// <summary>After each presented frame; true when the run is over.</summary>
        public bool Frame(double frameMs)
        {
            var presented = Stopwatch.GetTimestamp();
            var parts = new FrameParts(Ms(_lastPresented, _beforeRender), Ms(_beforeRender, _renderEnd), Ms(_renderEnd, presented));
            _lastPresented = presented;
            if (_failed) return true;
            if (_menu is null) return Build();
            if (_settled < SettleFrames)
            {
                _settled++;
                return false;
            }
            if (_step >= 0 && !_pageDone)
            {
                // The frame just presented belongs to the page being loaded.
                _maxFrameMs = Math.Max(_maxFrameMs, frameMs);
                _loadFrames++;
                _loadFrameMs.Add(frameMs);
                _loadUpdateMs.Add(parts.UpdateMs);
                if (frameMs >= _maxFrameMs) _maxParts = parts;
                var elapsed = Stopwatch.GetElapsedTime(_changedAt).TotalSeconds;
                if (!PageShown())
                {
                    if (elapsed < PageBoundSeconds) return false;
                    Console.Error.WriteLine($"menu: page {_plan[_step].Page} ({_plan[_step].Phase}) did not show all its thumbnails in {PageBoundSeconds} s");
                    _failed = true;
                    return true;
                }
                _pages.Add(new PageSample(_plan[_step].Phase, _plan[_step].Page, elapsed, _maxFrameMs, _loadFrames, _loadFrameMs, GC.CollectionCount(0) - _collectionsAtChange, (GC.GetTotalPauseDuration() - _pauseAtChange).TotalMilliseconds, _maxParts, MenuRenders() - _rendersAtChange, _loadUpdateMs));
                _pageDone = true;
            }
            if (_quiet < QuietFrames + IdleBeforeChange)
            {
                if (_quiet++ >= QuietFrames) _idleBefore.Add(frameMs);
                return false;
            }
            // Last, the same menu with one label new every frame: each frame redraws the menu's texture, as a loading page does.
            if (_step == _plan.Count - 1 && _redrawn.Count < IdleFrames)
            {
                if (_redrawFrame++ > 0) _redrawn.Add(frameMs);
                _menu.PagingTitle!.Text = string.Create(CultureInfo.InvariantCulture, $"Frame {_redrawFrame}");
                return false;
            }
            if (++_step == _plan.Count) return true;
            _idle.Add(_idleBefore);
            _idleBefore = [];
            _quiet = 0;
            _maxFrameMs = 0;
            _loadFrames = 0;
            _loadFrameMs = [];
            _loadUpdateMs = [];
            _collectionsAtChange = GC.CollectionCount(0);
            _pauseAtChange = GC.GetTotalPauseDuration();
            _rendersAtChange = MenuRenders();
            _pageDone = false;
            _changedAt = Stopwatch.GetTimestamp();
            if (_step == 0) _menu.ChangeToDataSource(_folder!, reload: false);
            else _menu.SetCurrentPageTo(_plan[_step].Page);
            return false;
        }

        // Every cell of the page shows its own item, with its thumbnail drawn.
        private bool PageShown()
        {
            var cells = _menu!.Cells;
            var first = _menu.CurrentPage * cells.Count;
            for (var i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                if (!ReferenceEquals(cell.item, _folder!.PanoImageItemAt(first + i))) return false;
                if (cell.thumbImage is not { Enabled: true, OverrideSprite: not null }) return false;
            }
            return true;
        }

        private bool Build()
        {
            var scene = Engine.Core.Scene.Active;
            var background = scene?.FindComponents<LaunchBackgroundLoader>().FirstOrDefault();
            if (background is not { IsShown: true } || Fader.Instance is { FadeState: not Fader.eFadeState.FADE_NONE })
            {
                if (_clock.Elapsed.TotalSeconds < StartBoundSeconds) return false;
                Console.Error.WriteLine("menu: the launch background did not show");
                _failed = true;
                return true;
            }
            if (scene!.Find(MenuSurfaceSetup.NavigatorName) is not { } navigator)
            {
                Console.Error.WriteLine("menu: the scene has no menu surface");
                _failed = true;
                return true;
            }
            // The menu surface shows the bench's main menu alone.
            foreach (var other in navigator.GetComponentsInChildren<Canvas>(includeInactive: true)) other.SceneObject.SetActive(false);
            if (TextureLoader.Instance is not { IsDestroyed: false } || TextureLoader.Instance.Scene != scene)
                scene.CreateObject("TextureLoader").AddComponent<TextureLoader>();

            scene.BeforeRender += () => _beforeRender = Stopwatch.GetTimestamp();
            // After the frame loop's renderer, which subscribed when the loop began.
            scene.Render += () => _renderEnd = Stopwatch.GetTimestamp();
            var canvas = MenuSurfaceSetup.AddMenuCanvas(scene, "BenchSceneCanvas");
            var feeds = new FeedListDataSource
            {
                CacheFilePath = Path.Combine(home, FeedListDataSource.CacheFileName),
                isDaydreamDevice = false,
            };
            feeds.LoadData();
            _menu = SceneCanvasLayout.Build(canvas, feeds);
            _menuCamera = scene.FindComponents<OverlayUI>().FirstOrDefault()?.uiCamera?.GetComponent<Engine.Rendering.Camera>();
            _folder = new PanoFolder("My Photos");
            foreach (var path in photos.Paths) _folder.Panos.Add(new PanoImageFile(path));
            MenuNavigator.Reposition();
            ControllerManager.SetActive(true);
            scene.CreateObject("MenuBenchSource").AddComponent<SourceOnStart>().Set(_menu);
            return false;
        }

        public bool Report()
        {
            if (_failed) return false;
            if (_idle.Count == 0 || _pages.Count < _plan.Count)
            {
                Console.Error.WriteLine("menu: the run ended before it was measured");
                return false;
            }
            static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
            var idle = Median([.. _idle.SelectMany(f => f)]);
            // Each change's longest frame against the idle frames just before it: the machine's load drifts over a run.
            var ratios = _pages.Select((p, i) => p.MaxFrameMs / Median(_idle[i])).ToList();
            foreach (var phase in Enum.GetValues<Phase>())
            {
                var pages = _pages.Where(p => p.Phase == phase).ToList();
                var seconds = pages.Select(p => p.Seconds).ToList();
                var goal = phase == Phase.Warm ? $"; goal under {WarmGoalSeconds.ToString(CultureInfo.InvariantCulture)}" : "";
                Console.WriteLine($"page_ready_s {phase.ToString().ToLowerInvariant()} median {F(Median(seconds))} max {F(seconds.Max())} " +
                                  $"({pages.Count} page changes of 12 cells, change to the end of the frame showing every thumbnail; frames per change {string.Join(",", pages.Select(p => p.Frames))}, menu texture drawn {string.Join(",", pages.Select(p => p.Redraws))} times{goal})");
            }
            var worst = ratios.IndexOf(ratios.Max());
            string PhaseMax(Phase phase) => F(ratios.Where((_, i) => _pages[i].Phase == phase).Max());
            Console.WriteLine($"menu_max_frame_ratio {F(ratios[worst])} (each change's longest frame against the median of the {IdleBeforeChange} idle frames before it; worst at {_pages[worst].Phase.ToString().ToLowerInvariant()} page {_pages[worst].Page}, " +
                              $"{F(_pages[worst].MaxFrameMs)} ms against {F(Median(_idle[worst]))} ms; worst cold {PhaseMax(Phase.Cold)}, disk {PhaseMax(Phase.Disk)}, warm {PhaseMax(Phase.Warm)}; median over changes {F(Median(ratios))}; " +
                              $"95th percentile of all loading frames against the run's idle median {F(idle)} ms: {F(Percentile([.. _pages.SelectMany(p => p.FrameMs)], 95) / idle)}; goal at most {FrameRatioGoal.ToString(CultureInfo.InvariantCulture)})");
            var redrawn = Median(_redrawn);
            Console.WriteLine($"menu_redraw_frame_ratio {F(redrawn / idle)} (the idle menu with a label new every frame, so its texture is drawn every frame: median frame {F(redrawn)} ms over {_redrawn.Count} frames; " +
                              $"loading frames' median: cold {F(Median([.. _pages.Where(p => p.Phase == Phase.Cold).SelectMany(p => p.FrameMs)]))}, warm {F(Median([.. _pages.Where(p => p.Phase == Phase.Warm).SelectMany(p => p.FrameMs)]))} ms)");
            Console.WriteLine("menu_pages (page: ready ms / median, longest frame ms while loading = its update + render + present parts / collections, their pauses ms) " +
                              string.Join(" ", _pages.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Phase.ToString().ToLowerInvariant()}{p.Page}:{p.Seconds * 1000:F0}/{Median(p.FrameMs):F1},{p.MaxFrameMs:F1}={p.Longest.UpdateMs:F1}+{p.Longest.RenderMs:F1}+{p.Longest.PresentMs:F1}/{p.Collections},{p.PauseMs:F1}"))));
            if (Environment.GetEnvironmentVariable("MENU_BENCH_FRAMES") is not null)
                foreach (var p in _pages) Console.WriteLine($"  {p.Phase}{p.Page}: " + string.Join(" ", p.FrameMs.Zip(p.UpdateMs, (f, u) => string.Create(CultureInfo.InvariantCulture, $"{f:F0}({u:F0})"))));
            return true;
        }

        private int MenuRenders() => _menuCamera?.RenderCount ?? 0;

        private static double Percentile(List<double> values, double p)
        {
            var sorted = values.Order().ToList();
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
        }

        private static double Ms(long from, long to) => from == 0 || to < from ? double.NaN : Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

        private static double Median(List<double> values)
        {
            var sorted = values.Order().ToList();
            var mid = sorted.Count / 2;
            return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }

    /// <summary>Once the menu has started (its start asks for the default feed), an empty source until the pages are measured.</summary>
    private sealed class SourceOnStart : Engine.Core.Component
    {
        private SceneCanvas? _menu;

        public void Set(SceneCanvas menu) => _menu = menu;

        protected override void OnUpdate()
        {
            if (_menu is null) return;
            if (_menu.Cells.Count == 0) return;
            _menu.ChangeToDataSource(Sources.DataSourceManager.Instance.EmptySource(), reload: false);
            _menu = null;
        }
    }
}
