using System.Diagnostics;
using System.Globalization;
using Ravo360.Service;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// cloud: process start to the first cloud photograph fully revealed, cold (empty caches, the embedded
/// service seeding its demo stories) and warm (a second run on the same home), each in a child process of
/// its own; then the next photo of a preloaded story against the same files from the local library
/// (<see cref="CloudNextMedia"/>); then the sealed caches' cost (<see cref="SealBench"/>).
/// </summary>
public static class CloudBench
{
    public const string Name = "cloud", CaseName = "cloud-case";
    private const int BoundSeconds = 120;
    private const string CaseLine = "cloud_case";

    /// <summary>Seconds from process start: to the reveal, the launch background, the service's readiness, the first feed page with stories and the story's opening; and the seconds the indicator was up.</summary>
    private sealed record FirstPhoto(double RevealSeconds, double BackgroundSeconds, double ServiceSeconds, double FeedSeconds, double StorySeconds, double IndicatorSeconds, double DownloadSeconds)
    {
        public string Phases => Invariant($"background {BackgroundSeconds:F3}, service ready {ServiceSeconds:F3}, feed page {FeedSeconds:F3}, story opened {StorySeconds:F3}, revealed {RevealSeconds:F3}; indicator up {IndicatorSeconds:F3} s, {DownloadSeconds:F3} s of it after the story opened");
    }

    public static int Run()
    {
        FirstPhoto cold, warm;
        using (var settings = new BenchSettings("cloud"))
        {
            if (RunCase(settings.Path, "cold") is not { } c || RunCase(settings.Path, "warm") is not { } w) return 1;
            (cold, warm) = (c, w);
        }
        Console.WriteLine(Invariant($"first_cloud_photo_s cold {cold.RevealSeconds:F3} (process start to the first frame with the start feed's first photo revealed; of it {cold.FeedSeconds:F3} s until the first feed page answered, the embedded service's start and demo seeding included, {cold.StorySeconds - cold.FeedSeconds:F3} s more until the seeded story's photos were ready and it opened, and {cold.DownloadSeconds:F3} s downloading: the indicator up after that)"));
        Console.WriteLine(Invariant($"first_cloud_photo_s warm {warm.RevealSeconds:F3} (the same home again: sealed first page, downloaded file and service data in place; feed page at {warm.FeedSeconds:F3} s, story opened at {warm.StorySeconds:F3} s; goal under 1.5)"));
        Console.WriteLine("(cold, seconds from process start: " + cold.Phases + ")");
        Console.WriteLine("(warm, seconds from process start: " + warm.Phases + ")");
        Console.WriteLine(Invariant($"first_cloud_download_s {cold.DownloadSeconds:F3} (cold: the downloading indicator up once the story had opened; it is also up while a story's media are asked for)"));
        if (CloudNextMedia.Run() != 0) return 1;
        return SealBench.Run();
    }

    private static FirstPhoto? RunCase(string settingsPath, string label)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(CloudBench).Assembly.Location);
        start.ArgumentList.Add(CaseName);
        start.ArgumentList.Add(settingsPath);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(CaseLine, StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"cloud: the {label} run failed (exit {process.ExitCode})");
            return null;
        }
        var f = line.Split(' ').Skip(1).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new FirstPhoto(f[0], f[1], f[2], f[3], f[4], f[5], f[6]);
    }

    /// <summary>
    /// One run of the app on the given settings, stopped at the first presented frame after a cloud photo's
    /// reveal; prints the seconds since process start to it and to the milestones on the way (polled at each
    /// presented frame), and the seconds the downloading indicator was up (counted by presented frames).
    /// </summary>
    public static int RunFirstPhoto(string settingsPath)
    {
        var started = Process.GetCurrentProcess().StartTime;
        double Since() => (DateTime.Now - started).TotalSeconds;
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-cloud-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, [$"sleep {BoundSeconds}", "quit"]);
        double? reveal = null, background = null, service = null, feed = null, story = null;
        double indicator = 0, download = 0, lastFrame = -1;
        bool revealed = false, indicatorUp = false;
        PhotoShpereBase? viewer = null;
        void OnRevealed(Sources.IPanoImageItem item) => revealed |= item is MediaDataEntry;
        try
        {
            var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settingsPath }, onStarting: loop =>
            {
                loop.FramePresented += () =>
                {
                    var now = Since();
                    var scene = Engine.Core.Scene.Active;
                    if (viewer is null && scene?.FindComponent<PhotoShpereBase>() is { } found)
                    {
                        viewer = found;
                        viewer.Revealed += OnRevealed;
                    }
                    // The indicator's state during the frame just presented; the frame's time is counted to it.
                    if (indicatorUp && lastFrame >= 0)
                    {
                        indicator += now - lastFrame;
                        if (story is not null) download += now - lastFrame;
                    }
                    indicatorUp = viewer?.DownloadingIndicator is { ActiveSelf: true };
                    lastFrame = now;
                    if (background is null && scene?.FindComponent<LaunchBackgroundLoader>() is { IsShown: true }) background = now;
                    if (service is null && ServiceEndpoints.Current.State == ServiceState.Ready) service = now;
                    if (story is null && viewer?.Explorer.DataSource is AlbumDataEntry) story = now;
                    // The user's first click: the first story of the feed the menu opens with.
                    if (feed is null && BenchMenu.TapFirstStory(scene)) feed = now;
                    if (!revealed || reveal is not null) return;
                    reveal = now;
                    loop.Stop();
                };
            });
            if (code != 0) return code;
            if (reveal is not { } r)
            {
                Console.Error.WriteLine($"cloud: no cloud photo was revealed within {BoundSeconds} s");
                return 1;
            }
            Console.WriteLine(Invariant($"{CaseLine} {r:F3} {background ?? double.NaN:F3} {service ?? double.NaN:F3} {feed ?? double.NaN:F3} {story ?? double.NaN:F3} {indicator:F3} {download:F3}"));
            return 0;
        }
        finally
        {
            if (viewer is not null) viewer.Revealed -= OnRevealed;
            File.Delete(script);
        }
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
