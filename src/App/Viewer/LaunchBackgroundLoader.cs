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
/// into a cubemap on the upload worker (native, or an engine cubemap allocated and filled there), and
/// put on screen on the main thread. It stays until a photograph is actually on screen, so a first
/// photograph that cannot be shown leaves the background, not a dark screen. The background is held
/// apart from the viewer's loads and enters the viewer's double buffer as the shown slot, which the
/// viewer's first swap turns into its load slot, to reuse or release.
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

        /// <summary>True once a photograph has been swapped onto the screen; the background then stays away.</summary>
        bool PhotographShown { get; }
    }

    /// <summary>A photograph reached the screen before the background was ready.</summary>
    private bool Overtaken => photoShpere is { PhotographShown: true };

    protected override void OnStart()
    {
        if (photoShpere is not null) TexData = photoShpere.TexData;
        if (cubemapController is null || !cubemapController.IsCubemapShader()) return;
        StartRoutine(LoadBackground());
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
                // Whatever else sits in the load slot (native handles) is given up, not dropped.
                data?.DestoryTextures();
                data = new PanoTextureData(Cubemap.CreateExternal(GpuTextures.CreateCubemap(CubemapSide, GpuTextures.FullChainLevels(CubemapSide, CubemapSide)), CubemapSide));
                TexData.SetLoadTextureData(data);
            }
            if (!Ravo360PluginBase.FillCubemapTextureFromFile(file, data.EngineCubemapPtr()))
            {
                Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] cannot show the cube strip {file}");
                return;
            }
            TexData.Swap();
            cubemapController.SetTextureData(data);
        }
        else if (!cubemapController.Load6SidedFromFile(file))
        {
            Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] cannot show the cube strip {file}");
            return;
        }
        cubemapController.Show();
        sphere?.Hide();
    }

    private IEnumerator LoadBackground()
    {
        var request = BuiltinResources.LoadAsync(ResourceName);
        yield return request;
        if (request.Bytes is not { Length: > 0 } bytes) yield break;

        AsyncTaskExecutor.ConcurrentExecutor()?.EnqueueTask(new JpegDecodeMemoryTask(bytes, OnDecoded));
    }

    private void OnDecoded(JpegDecodeMemoryTask task)
    {
        var buffer = task.Rgba;
        var side = task.Width;
        if (buffer == 0)
        {
            Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] \"{ResourceName}\" could not be decoded");
            return;
        }
        var native = VRSDKManager.SupportNativeCubemap;
        if (!native && side != preparedSide) Ravo360Plugin.LogWarn("cubemap width mismatch");

        var uploader = AsyncTaskExecutor.TextureUploadExecutor();
        if (uploader is null)
        {
            Ravo360PluginBase.FreeData(buffer);
            return;
        }

        if (native)
        {
            uploader.EnqueueTask(new BackgroundTask(_ =>
            {
                var handle = Ravo360PluginBase.NewCubemapTextureFromImageData(buffer, side, Ravo360PluginBase.CubemapMipmapLevel);
                Ravo360PluginBase.FreeData(buffer);
                MainThreadTask.ExecuteConcurrent(_ =>
                {
                    if (handle != 0) Finish(new PanoTextureData(handle, new ImageSize(side, side), true));
                    else Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] no cubemap could be made for \"{ResourceName}\"");
                });
            }, null));
            return;
        }

        // The engine cubemap is allocated on the upload worker too: 2048 x 6 with its mip chain costs
        // the main thread a visible frame.
        var cubeSide = preparedSide;
        uint name = 0;
        uploader.EnqueueTask(new BackgroundTask(_ => name = GpuTextures.CreateCubemap(cubeSide, GpuTextures.FullChainLevels(cubeSide, cubeSide)), _ =>
        {
            if (name == 0 || Overtaken || IsDestroyed)
            {
                if (name == 0) Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] no cubemap could be made for \"{ResourceName}\"");
                else GlNameDeleter.Release(name);
                Ravo360PluginBase.FreeData(buffer);
                return;
            }
            var data = new PanoTextureData(Cubemap.CreateExternal(name, cubeSide));
            uploader.EnqueueTask(new CubemapTextureUploadTask(name, buffer, side, t =>
            {
                Ravo360PluginBase.FreeData(buffer);
                if (t.Success)
                {
                    Finish(data);
                    return;
                }
                Ravo360Plugin.LogWarn($"[{nameof(LaunchBackgroundLoader)}] the cubemap could not be filled from \"{ResourceName}\"");
                data.DestroyTexturesAndCubemap();
            }));
        }));
    }

    /// <summary>Puts the background on screen, unless a photograph got there first.</summary>
    private void Finish(PanoTextureData data)
    {
        if (cubemapController is null || IsDestroyed || Overtaken || TexData.GetRenderTextureData() is not null)
        {
            data.DestroyTexturesAndCubemap();
            return;
        }
        // Into the shown slot: the load slot may hold a photograph's textures still being filled.
        TexData.TextureData[TexData.CurrentIndex ^ 1] = data;
        cubemapController.SetTextureData(data);
        cubemapController.Show();
        cubemapController.SetRotation(Yaw);
        IsShown = true;
        Log.Info("Launch background shown");
        Shown?.Invoke(this);
    }

}
