using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Ravo360.Imaging;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// The app's resident memory after <see cref="Changes"/> changes between generated photographs of the
/// largest texture size, with the shipped settings: prints "big_rss_mb" (VmRSS) and the peak (VmHWM).
/// On llvmpipe textures live in the process too, so the figure counts decoded buffers, textures with
/// their mip levels, upload scratch and whatever the allocators keep. Runs in a process of its own, so
/// no earlier benchmark's peak or leftovers are counted.
/// </summary>
public static class BigPhotoMemory
{
    public const string Name = "bigmem";

    private const int Changes = 20;
    private const int PhotoCount = 4;
    private const int Width = 16384, Height = 8192;
    // After a reveal: the preload of the predicted photograph and the releases have time to finish.
    private const double SettleSeconds = 2.5;
    private const double GiveUpSeconds = 60;
    private const int BoundSeconds = 600;

    /// <summary>
    /// Generates the photographs here and measures them in a child process of the same executable
    /// (relaying its output and exit code); with a folder, measures that folder's *.jpg in this process.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0) return Measure(Directory.EnumerateFiles(args[0], "*.jpg").Order(StringComparer.Ordinal).ToList());
        var folder = Path.Combine(Path.GetTempPath(), $"ravo360-bigmem-{Environment.ProcessId}");
        try
        {
            if (Generate(folder).Count == 0) return 1;
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { UseShellExecute = false };
            // Under the dotnet host, name the assembly it runs.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
            start.ArgumentList.Add(Name);
            start.ArgumentList.Add(folder);
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(List<string> files)
    {
        if (files.Count < 2)
        {
            Console.Error.WriteLine($"{Name}: fewer than two photographs");
            return 2;
        }
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-bigmem-{Environment.ProcessId}.txt");
        try
        {
            File.WriteAllLines(script, [$"sleep {BoundSeconds}", "quit"]);
            using var settings = new BenchSettings(Name);
            Figures? result = null;
            var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path, Width = 1920, Height = 1080 }, onStarting: loop =>
            {
                var walk = new Walk(files);
                loop.FramePresented += () =>
                {
                    if (walk.Frame() is { } done)
                    {
                        result = done;
                        loop.Stop();
                    }
                };
            });
            if (code != 0) return code;
            if (result is not { } r)
            {
                Console.Error.WriteLine($"{Name}: the {Changes} changes did not finish within {BoundSeconds} s");
                return 1;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"big_rss_mb {r.Rss:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(VmHWM {r.Hwm:F0} MB; {Changes} changes between {files.Count} photographs, shipped cache settings)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(of which decoded buffers {r.DecodedMb:F0} MB, kept for reuse {r.SpareMb:F0} MB, the two texture slots with their mip levels {r.TexturesMb:F0} MB, the rest {r.Rss - r.DecodedMb - r.SpareMb - r.TexturesMb:F0} MB)"));
            return 0;
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>Forward to the last photograph and back, each change once the one before is revealed and settled.</summary>
    private sealed class Walk(List<string> files)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private PhotoShpereBase? viewer;
        private PanoImageFile[] items = [];
        private PanoImageFile? wanted;
        private double pressedAt, nextAt;
        private int changes;
        private bool forward = true;

        /// <summary>One presented frame; the memory figures once the last change has settled.</summary>
        public Figures? Frame()
        {
            var now = clock.Elapsed.TotalSeconds;
            if (viewer is null)
            {
                var scene = Engine.Core.Scene.Active;
                if (scene?.FindComponents<LaunchBackgroundLoader>().FirstOrDefault() is not { IsShown: true }) return null;
                viewer = scene.FindComponents<PhotoShpereBase>().First();
                items = [.. files.Select(f => new PanoImageFile(f, Ravo360PluginBase.DetectPanoType(f)))];
                viewer.LoadPanoForSourceAtIdx(new ItemListSource(items), 0);
                Want(items[0], now);
                return null;
            }
            if (wanted is not null)
            {
                if (ReferenceEquals(viewer.TexData.GetRenderTextureData()?.content, wanted) && Fader.Instance is not { FadeState: not Fader.eFadeState.FADE_NONE })
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"change {changes,2}: revealed in {now - pressedAt:F2} s, rss_mb {Status("VmRSS"):F0}"));
                    wanted = null;
                    nextAt = now + SettleSeconds;
                }
                else if (now - pressedAt > GiveUpSeconds)
                {
                    throw new TimeoutException($"{Path.GetFileName(wanted.Path)} was not shown within {GiveUpSeconds} s");
                }
                return null;
            }
            if (now < nextAt) return null;
            if (changes == Changes)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                return new Figures(Status("VmRSS"), Status("VmHWM"), NativeBuffers.LiveBytes / Mb, NativeBuffers.SpareBytes / Mb,
                    (SlotBytes(viewer.TexData.GetRenderTextureData()) + SlotBytes(viewer.TexData.GetLoadTextureData())) / Mb);
            }
            var idx = viewer.Explorer.CurrentItemIdx;
            if (forward && idx >= items.Length - 1) forward = false;
            else if (!forward && idx <= 0) forward = true;
            if (forward) viewer.LoadNextPano();
            else viewer.LoadPrevPano();
            changes++;
            Want(items[viewer.Explorer.CurrentItemIdx], now);
            return null;
        }

        private void Want(PanoImageFile item, double now)
        {
            wanted = item;
            pressedAt = now;
        }
    }

    private const double Mb = 1 << 20;

    /// <summary>Megabytes: resident, peak resident, and the parts the app knows of.</summary>
    private sealed record Figures(double Rss, double Hwm, double DecodedMb, double SpareMb, double TexturesMb);

    /// <summary>Bytes of a slot's textures with every allocated level; on llvmpipe they are process memory.</summary>
    private static long SlotBytes(Ravo360.Tasks.PanoTextureData? slot)
    {
        long bytes = 0;
        foreach (var name in slot?.TexIds ?? [])
        {
            if (!Engine.Gl.GpuTextures.TryGetInfo(name, out var info)) continue;
            var faces = info.Kind == Engine.Gl.GpuTextureKind.Cubemap ? 6 : 1;
            for (var level = 0; level < info.Levels; level++) bytes += (long)info.LevelWidth(level) * info.LevelHeight(level) * 4 * faces;
        }
        return bytes;
    }

    /// <summary>A line of /proc/self/status in megabytes (the kernel gives kB).</summary>
    private static double Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
            var kb = long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return kb / 1024.0;
        }
        return double.NaN;
    }

    /// <summary>Photographs of one hue each, lighter towards the bottom, with a grid.</summary>
    private static List<string> Generate(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var row = new uint[Width];
        for (var n = 0; n < PhotoCount; n++)
        {
            var buffer = NativeBuffers.Allocate(Width, Height);
            try
            {
                var (r, g, b) = ((n * 97 + 60) % 256, (n * 57 + 120) % 256, (n * 151 + 30) % 256);
                for (var y = 0; y < Height; y++)
                {
                    var light = 0.3 + 0.7 * y / Height;
                    var colour = (uint)(r * light) | (uint)(g * light) << 8 | (uint)(b * light) << 16 | 0xFF000000u;
                    var line = y % 512 < 8;
                    for (var x = 0; x < Width; x++) row[x] = line || x % 512 < 8 ? 0xFFFFFFFFu : colour;
                    MemoryMarshal.AsBytes(row.AsSpan()).CopyTo(NativeBuffers.Bytes(buffer)[(y * Width * 4)..]);
                }
                var path = Path.Combine(folder, $"big{n}.jpg");
                if (!Ravo360PluginBase.WriteAsJpeg(path, buffer, Width, Height))
                {
                    Console.Error.WriteLine($"{Name}: cannot write {path}");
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
}
