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
    private const double WarmGoalSeconds = 0.25, FrameRatioGoal = 2;

    /// <summary>The time the app is given to show its launch background, at most.</summary>
    private const double StartBoundSeconds = 20;

    /// <summary>A page that shows no complete grid within this time counts as failed.</summary>
    private const double PageBoundSeconds = 20;

    public static int Run(string[] args)
    {
        var photos = PhotoFolder(args.FirstOrDefault() ?? "/work/shared/testdata", ColdPages * 12);
        if (photos is null) return 2;
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-menu-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, ["sleep 300", "quit"]);
        // No story opened at start: its photograph's decode would share the pools with the thumbnails.
        using var settings = new BenchSettings(Name, """ "stories": { "openAtStart": false },""");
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

    private sealed record PageSample(Phase Phase, int Page, double Seconds, double MaxFrameMs, int Frames);

    private sealed class Measurement(Photos photos, string home)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _idle = [];
        private readonly List<PageSample> _pages = [];
        private readonly List<(Phase Phase, int Page)> _plan = Plan();
        private SceneCanvas? _menu;
        private PanoFolder? _folder;
        private int _settled, _quiet, _step = -1;
        private bool _pageDone;
        private long _changedAt;
        private double _maxFrameMs;
        private int _loadFrames;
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
                var elapsed = Stopwatch.GetElapsedTime(_changedAt).TotalSeconds;
                if (!PageShown())
                {
                    if (elapsed < PageBoundSeconds) return false;
                    Console.Error.WriteLine($"menu: page {_plan[_step].Page} ({_plan[_step].Phase}) did not show all its thumbnails in {PageBoundSeconds} s");
                    _failed = true;
                    return true;
                }
                _pages.Add(new PageSample(_plan[_step].Phase, _plan[_step].Page, elapsed, _maxFrameMs, _loadFrames));
                _pageDone = true;
            }
            // The idle menu, once its first cold pages are shown and everything they started has settled.
            if (_step == ColdPages - 1 && _idle.Count < IdleFrames)
            {
                if (_quiet++ >= SettleFrames) _idle.Add(frameMs);
                return false;
            }
            if (++_step == _plan.Count) return true;
            _maxFrameMs = 0;
            _loadFrames = 0;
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

            var canvas = MenuSurfaceSetup.AddMenuCanvas(scene, "BenchSceneCanvas");
            var feeds = new FeedListDataSource
            {
                CacheFilePath = Path.Combine(home, FeedListDataSource.CacheFileName),
                isDaydreamDevice = false,
            };
            feeds.LoadData();
            _menu = SceneCanvasLayout.Build(canvas, feeds);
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
            var idle = Median(_idle);
            foreach (var phase in Enum.GetValues<Phase>())
            {
                var pages = _pages.Where(p => p.Phase == phase).ToList();
                var seconds = pages.Select(p => p.Seconds).ToList();
                var goal = phase == Phase.Warm ? $"; goal under {WarmGoalSeconds.ToString(CultureInfo.InvariantCulture)}" : "";
                Console.WriteLine($"page_ready_s {phase.ToString().ToLowerInvariant()} median {F(Median(seconds))} max {F(seconds.Max())} " +
                                  $"({pages.Count} page changes of 12 cells, change to the end of the frame showing every thumbnail; frames per change {string.Join(",", pages.Select(p => p.Frames))}{goal})");
            }
            var loading = _pages.Max(p => p.MaxFrameMs);
            var warmLoading = _pages.Where(p => p.Phase == Phase.Warm).Max(p => p.MaxFrameMs);
            Console.WriteLine($"menu_max_frame_ratio {F(loading / idle)} (longest frame while a page loads {F(loading)} ms, against the idle menu's median frame {F(idle)} ms over {_idle.Count} frames; " +
                              $"warm pages alone {F(warmLoading / idle)}; goal at most {FrameRatioGoal.ToString(CultureInfo.InvariantCulture)})");
            Console.WriteLine("menu_pages " + string.Join(" ", _pages.Select(p => $"{p.Phase.ToString().ToLowerInvariant()}{p.Page}:{p.Seconds * 1000:F0}ms/{p.MaxFrameMs:F1}")));
            return true;
        }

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
