using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ravo360.Imaging;
using Ravo360.Engine.Rendering;
using Ravo360.Plugin;

namespace Ravo360.Bench;

/// <summary>
/// Frame times of a mono photograph and of a stereo one in each stereo display mode, turning for 600
/// frames at 1920x1080 without a frame cap, GPU work included. A dual-eye photograph is drawn with the
/// partial-panorama shader, which costs more than the mono photograph's plain one; mono against eyes
/// compares the display alone. Each case runs in a process of its own
/// (one window a process). The stereo photograph is a dual-eye one (the right eye in its XMP), each eye
/// as large as the mono photograph, which has the same GPano fields.
/// </summary>
public static class StereoDisplayBench
{
    private const int Frames = 600, Width = 4096, Height = 2048;

    private static readonly (string Photo, string Mode)[] Cases = [("mono", "mono"), ("stereo", "mono"), ("stereo", "eyes"), ("stereo", "anaglyph")];

    /// <summary>Rounds of all cases, interleaved, so a busy spell of the machine spreads over them; each case's median is kept.</summary>
    private const int Rounds = 3;

    public static int Run()
    {
        var means = Cases.ToDictionary(c => c, _ => new List<double>());
        for (var round = 0; round < Rounds; round++)
        foreach (var (photo, mode) in Cases)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(StereoDisplayBench).Assembly.Location);
            foreach (var a in new[] { "stereo-case", photo, mode }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("stereo_frame_ms", StringComparison.Ordinal));
            if (process.ExitCode != 0 || line is null)
            {
                Console.Error.WriteLine($"stereo: the {photo} photograph in {mode} failed (exit {process.ExitCode})");
                return 1;
            }
            Console.WriteLine(line);
            means[(photo, mode)].Add(double.Parse(line.Split(' ')[4], CultureInfo.InvariantCulture));
        }
        double Median((string, string) c) => means[c].Order().ElementAt(means[c].Count / 2);
        foreach (var c in Cases) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stereo_median_ms {c.Photo} {c.Mode} {Median(c):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stereo_mono_ratio {Median(("stereo", "mono")) / Median(("mono", "mono")):F2} (a stereo photograph in mono / a mono photograph; goal at most 1, its heavier shader included)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stereo_mono_eyes_ratio {Median(("stereo", "mono")) / Median(("stereo", "eyes")):F2} (in mono / in eyes, the same pixels drawn once)"));
        return 0;
    }

    /// <summary>One case: the photograph alone in the library, shown in the given mode.</summary>
    public static int RunCase(string photo, string mode)
    {
        using var settings = new BenchSettings($"stereo-{photo}-{mode}");
        var pictures = Path.Combine(Path.GetDirectoryName(settings.Path)!, "Pictures");
        Directory.CreateDirectory(pictures);
        if (!Write(Path.Combine(pictures, $"{photo}.jpg"), stereo: photo == "stereo")) return 1;
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-stereo-{Environment.ProcessId}.txt");
        // Long enough for the photograph to load and its fade to end; then turning, so every frame redraws.
        File.WriteAllLines(script, ["sleep 4", "down D", $"wait {Frames}", "quit"]);
        Scene.StereoDisplayNames.TryParse(mode, out var display);
        try
        {
            return AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path, Width = 1920, Height = 1080, StereoDisplay = display }, loop =>
            {
                var s = loop.Stats;
                var skip = Math.Max(0, s.Count - Frames);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"stereo_frame_ms {photo} {mode} mean {s.Mean(skip):F2} p95 {s.Percentile(95, skip):F2} max {s.Max(skip):F2}"));
            }, measureGpu: true);
        }
        finally
        {
            File.Delete(script);
        }
    }

    // A grid over a gradient, so the turning view changes every frame; the right eye's hue differs a little.
    private static bool Write(string path, bool stereo)
    {
        var crop = new SampleGenerator.PanoMetadata.Crop(0, 0, Width, Height, Width, Height);
        var left = Eye(path + ".left", 0);
        var right = stereo ? Eye(path + ".right", 1) : null;
        if (left is null || (stereo && right is null)) return false;
        File.WriteAllBytes(path, stereo ? SampleGenerator.PanoMetadata.WithRightEye(left, right!, crop) : SampleGenerator.PanoMetadata.WithGPano(left, crop));
        return true;
    }

    private static byte[]? Eye(string path, int eye)
    {
        var buffer = NativeBuffers.Allocate(Width, Height);
        try
        {
            var row = new int[Width];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var line = x % 256 < 6 || y % 256 < 6;
                    var r = line ? 255 : x * 255 / Width;
                    var g = line ? 255 : y * 255 / Height;
                    var b = line ? 255 : 80 + (eye * 100);
                    row[x] = (int)((uint)r | (uint)g << 8 | (uint)b << 16 | 0xFF000000u);
                }
                Marshal.Copy(row, 0, buffer + ((nint)y * Width * 4), Width);
            }
            if (!Ravo360PluginBase.WriteAsJpeg(path, buffer, Width, Height)) return null;
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return bytes;
        }
        finally
        {
            NativeBuffers.Free(buffer);
        }
    }
}
