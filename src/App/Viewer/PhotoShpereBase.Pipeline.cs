using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>
/// The texture pipeline: covers the view, decodes, creates or reuses textures on the upload pool,
/// swaps the double buffer and reveals the new panorama. Every step after the decode checks that its
/// item is still the one wanted; a stale step changes nothing on screen and releases what it made.
/// </summary>
public partial class PhotoShpereBase
{
    /// <summary>Mip levels below level 0 for sphere textures: the whole chain (the plugin clamps to what was allocated).</summary>
    public const int SphereMipmapLevel = 32;

    /// <summary>Items whose buffers a queued creation or upload will still read, with how many such steps there are.</summary>
    private readonly Dictionary<PanoImageFile, int> uploadsInFlight = [];

    /// <summary>A swap whose upload finished before the cover did; it runs when the fade-in ends.</summary>
    private Action? pendingSwap;

    /// <summary>Load slots given up while the cover was still closing; their textures are released once it has.</summary>
    private readonly List<PanoTextureData> releasesWhenCovered = [];

    /// <summary>Called after each sphere texture update.</summary>
    public virtual void SphereTextureUpdated() { }

    private static Fader? ScreenFader => Fader.Instance;

    public void LoadPanoFile(PanoImageFile pi)
    {
        if (pi.decodingStatus == PanoImageFile.DecodingStatus.None) FreeImageCacheIfNeeds();
        LoadedImages.Add(pi);
        Ravo360Plugin.LogDebug("will load pano file: " + pi.Path);
        ScreenFader?.StartFadeIn(FadeDone);
        pi.Decode(OnDecoded);
    }

    public void FadeDone(Fader fader, bool flag)
    {
        // Released before a held-back creation is queued, so the memory is free before it is asked for again.
        foreach (var slot in releasesWhenCovered) ReleaseTextures(slot);
        releasesWhenCovered.Clear();
        if (pendingTask is { } task)
        {
            pendingTask = null;
            EnqueueUpload(task);
        }
        var swap = pendingSwap;
        pendingSwap = null;
        swap?.Invoke();
    }

    /// <summary>
    /// Swaps at once when the view is covered, otherwise when the fade-in ends: a preloaded photograph
    /// uploads faster than the cover closes, and the change must not be seen through a half-drawn cover.
    /// </summary>
    private void SwapWhenCovered(PanoImageFile p, PanoTextureData slot, Action<PanoImageFile, PanoTextureData> swap)
    {
        if (ScreenFader is { FadeState: Fader.eFadeState.FADE_IN })
        {
            Ravo360Plugin.LogDebug("swap waits for the cover: " + p.Path);
            pendingSwap = () =>
            {
                if (IsTarget(p) && ReferenceEquals(TexData.GetLoadTextureData(), slot)) swap(p, slot);
            };
            return;
        }
        swap(p, slot);
    }

    /// <summary>The path of the item the user wants now.</summary>
    private string? CurrentTargetPath() => Explorer.CurrentPanoImage() is PanoImageFile f ? f.Path : null;

    /// <summary>True when <paramref name="p"/> is still the item wanted; otherwise logs the abort.</summary>
    private bool IsTarget(PanoImageFile p)
    {
        var expected = CurrentTargetPath();
        if (expected == p.Path) return true;
        Ravo360Plugin.LogDebug("abort, target mismatching, expected: " + expected + ", current: " + p.Path);
        return false;
    }

    private void OnDecoded(PanoImageFile p)
    {
        if (!IsTarget(p)) return;
        if (p.EyeDatas is not { Length: > 0 } datas || p.EyeSize is null || p.EyeSize.Length < datas.Length || datas.Any(d => d == 0))
        {
            // Nothing to show: lift the fade onto the panorama already on screen.
            Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] no decoded image for: {p.Path}");
            KeepShownPanorama();
            return;
        }
        if (uploadPool() is null)
        {
            Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] no texture upload pool yet (AsyncTaskExecutor not created); cannot show: {p.Path}");
            KeepShownPanorama();
            return;
        }
        Ravo360Plugin.LogDebug("will update texture for " + p.Path);
        if (p.isCubemap) LoadCubemapData(p);
        else LoadShpereData(p);
    }

    private void LoadShpereData(PanoImageFile p)
    {
        var eyes = p.EyeDatas!.Length;
        var sizes = p.EyeSize![..eyes];
        var slot = TexData.GetLoadTextureData();
        if (slot is not null)
        {
            if (!slot.IsCubemap && SizesMatch(slot, sizes))
            {
                UpdateTexture(p);
                return;
            }
            ReleaseLoadSlot(slot);
        }

        Ravo360Plugin.LogDebug("will recreate texture to size:" + sizes[EYE_LEFT]);
        Pin(p);
        var task = new TextureCreateTask(sizes, t => OnTexturesCreated(t, p));
        if (ScreenFader is { FadeState: not Fader.eFadeState.FADE_NONE })
        {
            // A creation held back for an older item gives way; run cancelled, it only answers its post step.
            if (pendingTask is { } replaced)
            {
                replaced.Cancel();
                EnqueueUpload(replaced);
            }
            pendingTask = task;
            return;
        }
        EnqueueUpload(task);
    }

    /// <summary>
    /// Empties the load slot. An engine cubemap wraps a name nobody else deletes; the upload worker deletes
    /// it after any fill still queued for it, as it does for native handles.
    /// </summary>
    private void ReleaseLoadSlot(PanoTextureData slot)
    {
        TexData.SetLoadTextureData(null);
        // Freeing a big texture stalls the frame for tens of milliseconds (the driver gives its memory back
        // to the system); under a closed cover nobody sees it.
        if (ScreenFader is { FadeState: Fader.eFadeState.FADE_IN }) releasesWhenCovered.Add(slot);
        else ReleaseTextures(slot);
    }

    private void ReleaseTextures(PanoTextureData slot)
    {
        slot.DestoryTextures();
        if (slot.IsNative || slot.cubemap is null) return;
        DeleteOnUploader(slot.EngineCubemapPtr());
    }

    /// <summary>Deletes a GL name on the upload worker, after any fill still queued for it.</summary>
    private void DeleteOnUploader(uint name) => EnqueueUpload(new BackgroundTask(_ => Ravo360PluginBase.DestroyNativeTexture(name), null));

    /// <summary>Reveals what was on screen before the failed load; its slideshow interval starts again.</summary>
    private void KeepShownPanorama()
    {
        ScreenFader?.StartFadeOut(null);
        if (slide is not null && TexData.GetRenderTextureData() is not null) slide.Enabled = true;
    }

    /// <summary>Reusable when every eye's texture has that eye's size.</summary>
    private static bool SizesMatch(PanoTextureData data, ImageSize[] sizes)
    {
        if (data.TexIds is not { } ids || data.Texs is not { } texs || ids.Length != sizes.Length || texs.Length != sizes.Length) return false;
        for (var i = 0; i < sizes.Length; i++)
        {
            if (texs[i] is not { } tex || tex.Width != sizes[i].Width || tex.Height != sizes[i].Height) return false;
        }
        return true;
    }

    private void OnTexturesCreated(TextureCreateTask t, PanoImageFile p)
    {
        // Released last, so the upload queued here holds the buffers before this step lets go of them.
        try
        {
            if (!t.Success || t.TexIds is null) return;
            var data = new PanoTextureData(t.TexIds, t.Size, cubemap: false);
            if (!IsTarget(p) || TexData.GetLoadTextureData() is not null)
            {
                data.DestoryTextures();
                return;
            }
            TexData.SetLoadTextureData(data);
            UpdateTexture(p);
        }
        finally
        {
            Unpin(p);
        }
    }

    private void UpdateTexture(PanoImageFile p)
    {
        var slot = TexData.GetLoadTextureData()!;
        var eyes = p.EyeDatas!.Length;
        Pin(p);
        EnqueueUpload(new TextureUploadTask(slot.TexIds!, p.EyeUrls[..eyes], p.EyeDatas, p.EyeSize![..eyes], _ => OnUploaded(p, slot))
        {
            mipmapLevel = SphereMipmapLevel,
        });
    }

    private void OnUploaded(PanoImageFile p, PanoTextureData slot)
    {
        Unpin(p);
        // A stale upload leaves its textures in the load slot for the next load to reuse or release.
        if (!IsTarget(p) || !ReferenceEquals(TexData.GetLoadTextureData(), slot)) return;
        SwapWhenCovered(p, slot, ShowSphere);
    }

    private void ShowSphere(PanoImageFile p, PanoTextureData slot)
    {
        var r = NormalizedYaw(GetImageRotation(p));
        sphere?.SetRotation(-r);
        Ravo360Plugin.LogDebug("configure rotation to:" + -r);
        slot.content = p;
        TexData.Swap();
        PhotographShown = true;
        sphere?.SetTextureData(slot);
        displayAsCubemap = false;
        SphereTextureUpdated();
        TextureUpdateDone();
    }

    private void LoadCubemapData(PanoImageFile p)
    {
        var eyes = p.EyeDatas!.Length;
        var side = p.EyeSize![EYE_LEFT].Width;
        var slot = TexData.GetLoadTextureData();
        var native = VRSDKManager.SupportNativeCubemap;
        if (slot is { IsCubemap: true, TexIds: { } ids } && slot.Size.Width == side && (native ? slot.IsNativeCubemap && ids.Length == eyes : slot.cubemap is not null && eyes == 1))
        {
            UploadCubemap(p, slot, native ? ids : [slot.EngineCubemapPtr()], side);
            return;
        }
        if (slot is not null)
        {
            ReleaseLoadSlot(slot);
        }

        if (!native)
        {
            CreateEngineCubemap(p, side);
            return;
        }

        var datas = p.EyeDatas;
        var sizes = p.EyeSize[..eyes];
        uint[] handles = new uint[eyes];
        Pin(p);
        EnqueueUpload(new BackgroundTask(_ =>
        {
            for (var i = 0; i < eyes; i++)
                handles[i] = Ravo360PluginBase.NewCubemapTextureFromImageData(datas[i], side, Ravo360PluginBase.CubemapMipmapLevel);
        }, _ =>
        {
            Unpin(p);
            if (handles.Any(h => h == 0))
            {
                new PanoTextureData(handles, sizes, cubemap: true).DestoryTextures();
                CubemapFailed(p);
                return;
            }
            var data = new PanoTextureData(handles, sizes, cubemap: true);
            if (!IsTarget(p) || TexData.GetLoadTextureData() is not null)
            {
                data.DestoryTextures();
                return;
            }
            TexData.SetLoadTextureData(data);
            CubemapFinished(p, data);
        }));
    }

    /// <summary>Allocates the engine's cubemap on the upload worker (never on the main thread), then fills it.</summary>
    private void CreateEngineCubemap(PanoImageFile p, int side)
    {
        uint name = 0;
        Pin(p);
        EnqueueUpload(new BackgroundTask(_ => name = GpuTextures.CreateCubemap(side, GpuTextures.FullChainLevels(side, side)), _ =>
        {
            try
            {
                if (name == 0)
                {
                    CubemapFailed(p);
                    return;
                }
                if (!IsTarget(p) || TexData.GetLoadTextureData() is not null)
                {
                    DeleteOnUploader(name);
                    return;
                }
                var data = new PanoTextureData(Cubemap.CreateExternal(name, side));
                TexData.SetLoadTextureData(data);
                UploadCubemap(p, data, [name], side);
            }
            finally
            {
                Unpin(p);
            }
        }));
    }

    /// <summary>No cubemap could be made: the cover lifts onto what was shown before.</summary>
    private void CubemapFailed(PanoImageFile p)
    {
        Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] cubemap could not be made for: {p.Path}");
        if (IsTarget(p)) KeepShownPanorama();
    }

    private void UploadCubemap(PanoImageFile p, PanoTextureData slot, uint[] handles, int side)
    {
        Pin(p);
        EnqueueUpload(new CubemapTextureUploadTask(handles, p.Path, p.EyeDatas![..handles.Length], side, _ =>
        {
            Ravo360Plugin.LogDebug("CubemapTextureUploadTask done");
            Unpin(p);
            CubemapFinished(p, slot);
        }));
    }

    private void CubemapFinished(PanoImageFile p, PanoTextureData slot)
    {
        if (!IsTarget(p) || !ReferenceEquals(TexData.GetLoadTextureData(), slot)) return;
        SwapWhenCovered(p, slot, ShowCubemap);
    }

    private void ShowCubemap(PanoImageFile p, PanoTextureData slot)
    {
        var r = NormalizedYaw(GetImageRotation(p));
        Ravo360Plugin.LogDebug("configure rotation to:" + -r);
        cubemapController?.SetRotation(-r);
        sphere?.SetRotation(-r);
        slot.content = p;
        TexData.Swap();
        PhotographShown = true;
        cubemapController?.SetTextureData(TexData.GetRenderTextureData());
        displayAsCubemap = true;
        TextureUpdateDone();
    }

    /// <summary>Local photographs face yaw 0; media records bring their own orientation.</summary>
    public float GetImageRotation(PanoImageFile p) => 0f;

    private static float NormalizedYaw(float r)
    {
        if (r < 0) r += 360;
        if (r > 360) r -= 360;
        return r;
    }

    private void TextureUpdateDone()
    {
        if (displayAsCubemap)
        {
            sphere?.Hide();
            cubemapController?.Show();
        }
        else
        {
            cubemapController?.Hide();
            sphere?.Show();
        }
        FreeImageCacheIfNeeds();
        if (delayPreload && predictionNextItem is not null) Preload(predictionNextItem);
        ScreenFader?.StartFadeOut(FadedOut);
        if (slide is not null) slide.Enabled = true;
    }

    /// <summary>Starts the album's pending tag-link media once playback exists; nothing for local photographs.</summary>
    private void FadedOut(Fader fader, bool flag) { }

    private void EnqueueUpload(AsyncTask task)
    {
        var pool = uploadPool();
        if (pool is null)
        {
            Ravo360Plugin.LogWarn($"{task}: no texture upload pool yet (AsyncTaskExecutor not created); the task is not run.");
            return;
        }
        pool.EnqueueTask(task);
    }

    private void Pin(PanoImageFile p) => uploadsInFlight[p] = uploadsInFlight.GetValueOrDefault(p) + 1;

    /// <summary>The last queued step over <paramref name="p"/> is done: release it if the cache let go of it meanwhile.</summary>
    private void Unpin(PanoImageFile p)
    {
        var left = uploadsInFlight.GetValueOrDefault(p) - 1;
        if (left > 0)
        {
            uploadsInFlight[p] = left;
            return;
        }
        uploadsInFlight.Remove(p);
        ReleaseIfUnused(p);
    }
}
