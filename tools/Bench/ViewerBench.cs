/*
 * Runs the whole app on a script that only bounds its length, and drives it from a callback on
 * each presented frame. That callback is a small state machine: it waits for the launch
 * background, walks through the photographs one timed press after another, then hands the frames
 * to the burst and after it to the big-photograph measurement, which stops the loop. The callback
 * leaves its results in locals of the enclosing method, which are checked for completeness and
 * turned into figures only once the app has ended. A separate memory benchmark runs last and
 * supplies the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ravo360.Imaging;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// Moves through photographs in the running app, one step every <see cref="StepSeconds"/>, and reports
/// per step the time from the press to the first presented frame with the new photograph fully revealed,
/// the longest main-thread frame and the resident memory. The walk goes forward to the last photograph
/// and back again, so a few photographs serve every step. Then bursts of presses between photographs
/// of two sizes are timed against single presses (<see cref="ViewerBurst"/>).
/// </summary>
public static class ViewerBench
{
    private const int Steps = 50;
    private const double StepSeconds = 1.5;
    private const int GeneratedCount = 8;
    private const int GeneratedWidth = 8192, GeneratedHeight = 4096;
    private const int SmallWidth = 4096, SmallHeight = 2048;
    /// <summary>
    /// The walk alone needs at least 3 × 1.5 s before its first press and 50 × 1.5 s after it, 79.5
    /// s in all, and the later phases share what remains. Raise this along with Steps or
    /// StepSeconds.
    /// </summary>
    private const int BoundSeconds = 200;

    /// <summary>
    /// RevealSeconds is -1 when the photograph was not revealed before the step closed, so a reveal
    /// slower than the step's length counts as none rather than as a long one.
    /// </summary>
    private sealed record Step(int Index, double RevealSeconds, double MaxFrameMs, double RssMb, float PeakCover);

    /// <summary>
    /// Returns 2 for a folder with too few photographs, 1 when test photographs cannot be written
    /// or the run stays incomplete, the app's own code when that is not zero, and otherwise the
    /// memory benchmark's result.
    /// </summary>
    public static int Run(string[] args)
    {
        var id = Environment.ProcessId;
        var generated = Path.Combine(Path.GetTempPath(), $"ravo360-viewer-{id}");
        List<string> files;
        if (args.Length > 0)
        {
            // Ordinal order keeps the walk's sequence the same whatever the machine's culture.
            files = Directory.EnumerateFiles(args[0], "*.jpg").Order(StringComparer.Ordinal).ToList();
            if (files.Count < 2)
            {
                Console.Error.WriteLine($"viewer: {args[0]} holds fewer than two *.jpg files");
                return 2;
            }
        }
        else
        {
            files = Generate(generated, "photo", GeneratedCount, GeneratedWidth, GeneratedHeight);
            if (files.Count == 0) return 1;
        }
        // The burst's second photograph, of another size than the walk's first.
        var small = Generate(generated, "small", 1, SmallWidth, SmallHeight, hueOffset: 0.5f);
        if (small.Count == 0) return 1;
        string[] pair = [files[0], small[0]];
        var bigs = ViewerBigReveal.Generate(generated);

        var script = Path.Combine(Path.GetTempPath(), $"ravo360-viewer-{id}.txt");
        // A run that stalls still ends through this script; the completeness check after the run
        // then reports it as a failure.
        File.WriteAllLines(script, [$"sleep {BoundSeconds}", "quit"]);
        using var settings = new BenchSettings("viewer");

        var steps = new List<Step>();
        var idleFrames = new List<double>();
        ViewerBurst? burst = null;
        ViewerBigReveal? big = null;
        try
        {
            var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path, Width = 1920, Height = 1080 }, measureGpu: true, onStarting: loop =>
            {
                PhotoShpereBase? viewer = null;
                var clock = Stopwatch.StartNew();
                // These outlive each frame because the callback captures them. A negative
                // pressedAt means no press yet, a negative revealed means the current step has not
                // been revealed.
                double pressedAt = -1, nextPressAt = 0, maxFrame = 0, revealed = -1;
                var peakCover = 0f;
                var covered = false;
                var step = 0;
                var forward = true;
                loop.FramePresented += () =>
                {
                    var now = clock.Elapsed.TotalSeconds;
                    var frameMs = loop.Stats.Milliseconds[^1];
                    // The phases are tested latest first because burst stays set once big exists;
                    // the other way round, the finished burst would keep taking the frames.
                    if (big is not null)
                    {
                        if (big.Frame(now)) loop.Stop();
                        return;
                    }
                    if (burst is not null)
                    {
                        if (burst.Frame(now)) big = new ViewerBigReveal(viewer!, bigs, small[0]);
                        return;
                    }
                    if (viewer is null)
                    {
                        // Start once the launch background is up, so the walk does not race the app's start.
                        var scene = Engine.Core.Scene.Active;
                        var loader = scene?.FindComponents<LaunchBackgroundLoader>().FirstOrDefault();
                        // The pattern also fails for a null loader, so frames before the scene
                        // exists just wait.
                        if (loader is not { IsShown: true }) return;
                        viewer = scene!.FindComponents<PhotoShpereBase>().First();
                        viewer.LoadPanoForSourceAtIdx(new ItemListSource(files.Select(f => (IPanoImageItem)new PanoImageFile(f, Ravo360PluginBase.DetectPanoType(f))).ToList()), 0);
                        // Three steps' pause keeps the first photograph's own loading out of the
                        // first timed step.
                        nextPressAt = now + 3 * StepSeconds;
                        return;
                    }
                    var fader = Fader.Instance;
                    if (pressedAt >= 0)
                    {
                        maxFrame = Math.Max(maxFrame, frameMs);
                        peakCover = Math.Max(peakCover, fader?.FadeAlpha ?? 0f);
                        // A reveal counts only after the cover has been seen, since right after a
                        // press the fader can still be idle at alpha 0. Pressed at 10.0, covered
                        // at 10.1 and clear with FADE_NONE at 10.6 gives 0.6 s; the frames from
                        // then until the next press are the idle baseline.
                        if (fader is { FadeAlpha: > 0f }) covered = true;
                        else if (revealed < 0 && covered && fader is { FadeState: Fader.eFadeState.FADE_NONE }) revealed = now - pressedAt;
                        else if (revealed >= 0) idleFrames.Add(frameMs);
                    }
                    if (now < nextPressAt) return;

                    if (pressedAt >= 0)
                    {
                        // The second collection frees what the finalizers released, so the memory
                        // figure leaves out garbage merely awaiting collection.
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        GC.Collect();
                        var rss = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
                        var s = new Step(step, revealed, maxFrame, rss, peakCover);
                        steps.Add(s);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"step {s.Index,2} {(forward ? "next" : "prev")} reveal_s {(s.RevealSeconds < 0 ? "none" : s.RevealSeconds.ToString("F3", CultureInfo.InvariantCulture))} max_frame_ms {s.MaxFrameMs:F1} rss_mb {s.RssMb:F0} peak_cover {s.PeakCover:F2}"));
                        // Leaves before another press, so the burst starts with no walk step open.
                        if (step == Steps)
                        {
                            burst = new ViewerBurst(viewer, pair);
                            return;
                        }
                    }

                    // Forward to the last photograph, then back to the first, and so on.
                    var idx = viewer.Explorer.CurrentItemIdx;
                    // The turn comes after the finished step is printed, so its line still names
                    // the direction it was pressed in. With 8 photographs, step 7 reaches index 7
                    // and step 8 is the first to go back.
                    if (forward && idx >= files.Count - 1) forward = false;
                    else if (!forward && idx <= 0) forward = true;
                    step++;
                    pressedAt = now;
                    // Counted from this frame and not from the planned time, so a late frame
                    // delays the following steps instead of shortening one.
                    nextPressAt = now + StepSeconds;
                    maxFrame = 0;
                    peakCover = 0f;
                    revealed = -1;
                    covered = false;
                    if (forward) viewer.LoadNextPano();
                    else viewer.LoadPrevPano();
                };
            });
            if (code != 0) return code;
            if (steps.Count < Steps || burst is null || double.IsNaN(burst.Ratio) || big is not { Complete: true })
            {
                Console.Error.WriteLine($"viewer: only {steps.Count} of {Steps} steps, and the bursts unfinished, within {BoundSeconds} s");
                return 1;
            }
            // Steps without a reveal would pull the median down with their -1; the closing line
            // prints how many were revealed.
            var reveals = steps.Where(s => s.RevealSeconds >= 0).Select(s => s.RevealSeconds).ToList();
            var idle = Median(idleFrames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reveal_s {Median(reveals):F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"max_frame_ratio {steps.Max(s => s.MaxFrameMs) / idle:F2}"));
            // Growth runs from the tenth step to the last, leaving out what the first steps take
            // up. Steps must therefore stay at 10 or more.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rss_growth_mb {steps[Steps - 1].RssMb - steps[9].RssMb:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"burst_ratio {burst.Ratio:F2}"));
            big.Report();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(idle frame median {idle:F2} ms; {reveals.Count} of {steps.Count} steps revealed; {files.Count} photographs; a single press {burst.SingleSeconds:F3} s)"));
            return BigPhotoMemory.Run([]);
        }
        finally
        {
            File.Delete(script);
            // The folder exists even when the caller names one of their own, because the small
            // photograph is always generated here. The caller's files are not touched.
            Directory.Delete(generated, recursive: true);
        }
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values, so 1, 2, 3, 4 gives 3; an
    /// empty list gives NaN.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Equirectangular test photographs, each of its own hue, with a grid so motion shows.</summary>
    private static List<string> Generate(string folder, string name, int count, int width, int height, float hueOffset = 0f)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var row = new int[width];
        for (var n = 0; n < count; n++)
        {
            var buffer = NativeBuffers.Allocate(width, height);
            try
            {
                // Hues are spread evenly over the circle: 8 photographs lie 0.125 apart, and the
                // single small one sits at its offset of 0.5.
                var hue = hueOffset + n / (float)count;
                for (var y = 0; y < height; y++)
                {
                    var light = 0.25f + 0.6f * y / height;
                    for (var x = 0; x < width; x++)
                    {
                        var line = x % 512 < 8 || y % 512 < 8;
                        var (r, g, b) = line ? (1f, 1f, 1f) : Hsv(hue + 0.1f * x / width, 0.7f, light);
                        // Red goes in the lowest byte and opaque alpha in the highest, which on a
                        // little-endian machine lies in memory as R, G, B, A.
                        row[x] = (int)((uint)(r * 255) | (uint)(g * 255) << 8 | (uint)(b * 255) << 16 | 0xFF000000u);
                    }
                    // The cast comes first so that the byte offset is computed in native width and
                    // does not overflow an int for larger pictures.
                    Marshal.Copy(row, 0, buffer + (nint)y * width * 4, width);
                }
                var path = Path.Combine(folder, $"{name}{n}.jpg");
                if (!Ravo360PluginBase.WriteAsJpeg(path, buffer, width, height))
                {
                    Console.Error.WriteLine($"viewer: cannot write {path}");
                    // An empty list is the failure signal callers test for, even if earlier
                    // pictures were written; the finally block still frees the buffer.
                    return [];
                }
                files.Add(path);
            }
            finally
            {
                NativeBuffers.Free(buffer);
            }
        }
        return files;
    }

    private static (float R, float G, float B) Hsv(float h, float s, float v)
    {
        // Wraps any hue, negative ones too, into 0 to 6: the whole part picks the sector, the
        // fraction blends within it. Hue -0.25 becomes 0.75, then 4.5, so sector 4 at half way.
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)h;
        var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }
}
