using Ravo360.App.Tests.TestSupport;
using System.Diagnostics;
using Ravo360.Engine.Core;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Plugin.Ravo360PluginBase;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Viewer;

/// <summary>An ordered list of items, as a folder or album would give them.</summary>
internal sealed class ListSource(params IPanoImageItem[] items) : IPanoImageItemDataSource
{
    public readonly List<IPanoImageItem> Items = [.. items];

    public int Count() => Items.Count;

    public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < Items.Count ? Items[idx] : null;

    public int IndexOfItem(IPanoImageItem item) => Items.IndexOf(item);
}

/// <summary>
/// The viewer controller in a scene stepped with a fixed frame, on hand-built pools pumped by the test
/// (the test thread is the main thread), with the screen fader and, when given, the presentation. Debug
/// lines are on and recorded while it lives.
/// </summary>
internal sealed class ViewerRig : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly DebugLogScope debug = new();
    private readonly List<string> lines = [];
    private readonly List<AysncTaskExecutorBacker> pools = [];

    public readonly TempFolder Temp = new();
    public readonly AysncTaskExecutorBacker Seq, Conc, Upload;
    public readonly Engine.Core.Scene Scene;
    public readonly Fader Fader;
    public readonly PhotoShpereBase Viewer;

    /// <param name="scene">A scene to add to (with its presentation), or null for a bare one.</param>
    public ViewerRig(Engine.Core.Scene? scene = null, SphereController? sphere = null, CubemapController? cubemap = null)
    {
        Log.LineWritten += OnLine;
        Seq = NewPool("SEQ");
        Conc = NewPool("CONC:1");
        Upload = NewPool("UPLOADER");
        if (scene is null)
        {
            scene = new Engine.Core.Scene();
            scene.Clock.FixedStep = 1f / 60f;
            scene.Load();
        }
        Scene = scene;
        Engine.Core.Scene.Active = scene;
        Fader = scene.CreateObject(Fader.ScreenFaderName).AddComponent<Fader>();
        Fader.FadeAlpha = 0f;
        var obj = scene.CreateObject("viewer");
        Viewer = obj.AddComponent<PhotoShpereBase>();
        Viewer.sphere = sphere;
        Viewer.cubemapController = cubemap;
        Viewer.Cache.releasePool = () => Conc;
        Viewer.uploadPool = () => Upload;
        Viewer.headerPool = () => Conc;
    }

    public string[] Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public int CountLines(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void ClearLines()
    {
        lock (lines) lines.Clear();
    }

    /// <summary>A 2:1 photograph of one colour, on the sequential pool.</summary>
    public PanoImageFile Photo(string name, (byte R, byte G, byte B) c, int width = 64)
    {
        var path = Temp.Write(name + ".jpg", Solid(width, width / 2, c.R, c.G, c.B));
        return new PanoImageFile(path, PanoMediaType.NormalPano) { decodePool = () => Seq };
    }

    /// <summary>A photograph whose eyes are two files of the given widths.</summary>
    public PanoImageFile StereoPhoto(string name, (byte R, byte G, byte B) c, int leftWidth, int rightWidth)
    {
        var item = Photo(name, c, leftWidth);
        item.SetPreDecodedFileUrls([
            Temp.Write(name + "_l.jpg", Solid(leftWidth, leftWidth / 2, c.R, c.G, c.B)),
            Temp.Write(name + "_r.jpg", Solid(rightWidth, rightWidth / 2, c.R, c.G, c.B)),
        ]);
        return item;
    }

    /// <summary>A cube strip of six square faces of one colour.</summary>
    public PanoImageFile Strip(string name, (byte R, byte G, byte B) c, int side = 16)
    {
        var path = Temp.Write(name + ".jpg", Solid(side, side * 6, c.R, c.G, c.B));
        return new PanoImageFile(path, PanoMediaType.PanoMediaTypeUnknown) { decodePool = () => Seq, isCubemap = true };
    }

    public void Pump(params AysncTaskExecutorBacker[] only)
    {
        foreach (var p in only.Length > 0 ? only : [Seq, Conc, Upload]) p.ProcessEventQueue();
    }

    /// <summary>One frame: the pools' main-thread queues, then the scene.</summary>
    public void Frame()
    {
        Pump();
        Scene.Step();
    }

    public void FramesUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "not reached: " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    public void PumpUntil(Func<bool> condition, string what, params AysncTaskExecutorBacker[] only)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "not reached: " + what);
            Pump(only);
            Thread.Sleep(1);
        }
    }

    /// <summary>Until every pool is idle with nothing left for the main thread, and the fader rests.</summary>
    public void Settle() => FramesUntil(() => pools.All(p => p.IdleWorkers == p.Concurrency && p.MainEventCount == 0 && p.TaskQueue.Count == 0)
        && Fader.FadeState == Fader.eFadeState.FADE_NONE, "everything idle");

    public PanoTextureData? Shown => Viewer.TexData.GetRenderTextureData();

    private AysncTaskExecutorBacker NewPool(string name)
    {
        var pool = new AysncTaskExecutorBacker { Concurrency = 1, Name = name, Alive = true };
        pool.Init();
        pools.Add(pool);
        return pool;
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (lines) lines.Add(level == LogLevel.Debug ? text : level + ": " + text);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        debug.Dispose();
        foreach (var p in pools) p.Shutdown();
        Temp.Dispose();
    }
}
