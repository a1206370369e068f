using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Plugin;
using Ravo360.Sources.Local;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Sources.Local;

/// <summary>
/// Storage folders in a temporary folder (set as the plugin's paths), a sequential pool pumped by the
/// test thread as the main thread, generated panoramas, and the log recorded.
/// </summary>
public abstract class LibraryTestBase : PoolTestBase, IDisposable
{
    /// <summary>The smallest plain panorama the detector accepts: 2:1 and 1024 wide.</summary>
    private static readonly Lazy<byte[]> PanoBytes = new(() => Solid(1024, 512, 40, 120, 200));

    /// <summary>A picture that is not a panorama.</summary>
    private static readonly Lazy<byte[]> PhotoBytes = new(() => Solid(64, 48, 200, 120, 40));

    protected readonly TempFolder Temp = new();
    internal readonly LogCapture Log = new();
    protected readonly AysncTaskExecutorBacker Seq;
    protected readonly string Dcim, Pictures, Cache, ExtCache;

    protected LibraryTestBase()
    {
        Dcim = Temp.File("DCIM");
        Pictures = Temp.File("Pictures");
        Cache = Temp.File("cache");
        ExtCache = Temp.File("ext");
        foreach (var folder in new[] { Dcim, Pictures, Cache, ExtCache }) Directory.CreateDirectory(folder);
        Ravo360PluginBase.Init(Temp.File("data"), Cache, ExtCache, Dcim, Pictures);
        Seq = NewPool("SEQ");
    }

    protected string DbPath => Cache + "/" + FileExplorer.DbFileName;

    /// <summary>A panorama at <paramref name="path"/> created (and last written) in the given year.</summary>
    protected static string WritePano(string path, int year) => Write(path, PanoBytes.Value, year);

    protected static string WritePhoto(string path, int year) => Write(path, PhotoBytes.Value, year);

    private static string Write(string path, byte[] bytes, int year)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        File.SetCreationTimeUtc(path, new DateTime(year, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(path, new DateTime(year, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        return path;
    }

    /// <summary>A library over DCIM and Pictures, as one launch of the app would create it.</summary>
    internal FileExplorer NewLibrary() => new() { SearchFolders = [Dcim, Pictures], sequentialPool = () => Seq };

    /// <summary>Pumps until the pool has nothing left to do: the pass and its save are over.</summary>
    protected static void PumpUntilIdle(AysncTaskExecutorBacker pool) => PumpUntil(() => IsIdle(pool), pool);

    private static bool IsIdle(AysncTaskExecutorBacker pool)
    {
        lock (pool.TaskQueue)
            if (pool.TaskQueue.Count > 0) return false;
        return pool.MainEventCount == 0 && pool.IdleWorkers == pool.Concurrency;
    }

    /// <summary>One launch: a new library over the folders (or the one given), loaded to the end; returns it with every content it announced.</summary>
    internal (FileExplorer Library, List<string[]> Announced) Launch(FileExplorer? library = null)
    {
        library ??= NewLibrary();
        var announced = new List<string[]>();
        library.ScanCompletionAction += files => announced.Add(Names(files));
        library.LoadAndRecheckDb();
        PumpUntilIdle(Seq);
        return (library, announced);
    }

    protected static string[] Names(IEnumerable<PanoImageFile> files) => [.. files.Select(f => f.Title())];

    void IDisposable.Dispose()
    {
        Dispose();
        Log.Dispose();
        Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
