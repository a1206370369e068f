using System.Collections;
using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>
/// Shows the built-in cube strip "bg_img" through the cubemap presentation when the scene starts, so
/// the viewer never opens on an empty void: the resource is read and decoded off the main thread, made
/// into a cubemap on the upload worker, and swapped in on the main thread. The background takes one
/// slot of the viewer's double buffer, which the viewer's next load reuses or releases.
/// </summary>
public sealed class LaunchBackgroundLoader : Component
{
    public const string ResourceName = "bg_img";
    public const int CubemapSide = 2048;
    public const float Yaw = 76f;

    public CubemapController? cubemapController;
    public SphereController? sphere;

    /// <summary>The viewer controller whose double buffer the background shares; without one the loader keeps a buffer of its own.</summary>
    public ITexDataHolder? photoShpere;

    public DoubleBufferedTextureData TexData = new();

    /// <summary>Face side of the prepared engine cubemap; tests change it to meet a strip of another width.</summary>
    internal int preparedSide = CubemapSide;

    /// <summary>True from the frame in which the background was handed to the cubemap presentation.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Raised on the main thread when a loader has shown its background.</summary>
    public static event Action<LaunchBackgroundLoader>? Shown;

    /// <summary>What the loader needs of the viewer controller.</summary>
    public interface ITexDataHolder
    {
        DoubleBufferedTextureData TexData { get; }

        /// <summary>True once the viewer has taken an item to show; the background then stays away.</summary>
        bool HasItem { get; }
    }

    /// <summary>The viewer got to its first photograph before the background was ready.</summary>
    private bool Overtaken => photoShpere is { HasItem: true };

    protected override void OnStart()
    {
        if (photoShpere is not null) TexData = photoShpere.TexData;
        if (cubemapController is null || !cubemapController.IsCubemapShader()) return;

        // Native cubemaps are made by the upload worker from the decoded strip; otherwise an engine
        // cubemap is prepared here and only filled there.
        var prepared = VRSDKManager.SupportNativeCubemap ? null : new PanoTextureData(NewEngineCubemap(preparedSide));
        StartRoutine(LoadBackground(prepared));
    }

    /// <summary>Shows the cube strip at <paramref name="file"/> at once, on the calling (main) thread.</summary>
    public void LoadSkyboxFile(string file)
    {
        if (cubemapController is null) return;
        if (cubemapController.IsCubemapShader())
        {
            var data = TexData.GetLoadTextureData();
            if (data?.cubemap is null)
            {
                data = new PanoTextureData(NewEngineCubemap(CubemapSide));
                TexData.SetLoadTextureData(data);
            }
            Ravo360PluginBase.FillCubemapTextureFromFile(file, data.EngineCubemapPtr());
            TexData.Swap();
            cubemapController.SetTextureData(data);
        }
        else
        {
            cubemapController.Load6SidedFromFile(file);
        }
        cubemapController.Show();
        sphere?.Hide();
    }

    private IEnumerator LoadBackground(PanoTextureData? prepared)
    {
        if (prepared is not null) TexData.SetLoadTextureData(prepared);

        var request = BuiltinResources.LoadAsync(ResourceName);
        yield return request;
        if (request.Bytes is not { Length: > 0 } bytes) yield break;

        AsyncTaskExecutor.ConcurrentExecutor()?.EnqueueTask(new JpegDecodeMemoryTask(bytes, task => OnDecoded(task, prepared)));
    }

    private void OnDecoded(JpegDecodeMemoryTask task, PanoTextureData? prepared)
    {
        var buffer = task.Rgba;
        var side = task.Width;
        if (buffer == 0)
        {
            Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] \"{ResourceName}\" could not be decoded");
            return;
        }
        if (prepared is not null && side != prepared.Size.Width) Ravo360Plugin.LogWarn("cubemap width mismatch");

        var uploader = AsyncTaskExecutor.TextureUploadExecutor();
        if (uploader is null)
        {
            Ravo360PluginBase.FreeData(buffer);
            return;
        }

        if (prepared is null)
        {
            uploader.EnqueueTask(new BackgroundTask(_ =>
            {
                var handle = Ravo360PluginBase.NewCubemapTextureFromImageData(buffer, side, Ravo360PluginBase.CubemapMipmapLevel);
                Ravo360PluginBase.FreeData(buffer);
                MainThreadTask.ExecuteConcurrent(_ =>
                {
                    var data = new PanoTextureData(handle, new ImageSize(side, side), true);
                    if (Overtaken || IsDestroyed)
                    {
                        // The double buffer is the viewer's now: it must not lose a slot to the background.
                        data.DestoryTextures();
                        return;
                    }
                    TexData.SetLoadTextureData(data);
                    Finish();
                });
            }, null));
        }
        else
        {
            uploader.EnqueueTask(new CubemapTextureUploadTask(prepared.EngineCubemapPtr(), buffer, side, _ =>
            {
                Ravo360PluginBase.FreeData(buffer);
                Finish();
            }));
        }
    }

    private void Finish()
    {
        // An overtaken engine cubemap is the viewer's to release: it took the load slot it sat in.
        if (cubemapController is null || IsDestroyed || Overtaken) return;
        TexData.Swap();
        cubemapController.SetTextureData(TexData.GetRenderTextureData());
        cubemapController.Show();
        cubemapController.SetRotation(Yaw);
        IsShown = true;
        Shown?.Invoke(this);
    }

    /// <summary>An unfilled RGBA cubemap with storage for its whole mip chain.</summary>
    private static Cubemap NewEngineCubemap(int side)
    {
        var name = GpuTextures.CreateCubemap(side, GpuTextures.FullChainLevels(side, side));
        return Cubemap.CreateExternal(name, side);
    }
}
