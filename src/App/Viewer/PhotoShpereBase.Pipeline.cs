using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Window;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>
/// The texture pipeline: a photograph's road from the viewer's choice to the screen.
/// <code>
///   LoadPanoFile   cover the view (fade-in), start the load's token, ask the cache for the decode
///   decoded        (SEQ pool) the buffers are there: the sphere step or the cubemap step
///   create         (UPLOADER) new textures, when the load slot cannot be reused; a creation waits in
///                  pendingTask until the cover has closed. A single picture still decoding has them
///                  made for the size its header gives (read on the CONC pool), beside its decode
///   upload / fill  (UPLOADER) the load slot's textures get the buffers, which a cache lease holds
///   swap           (main) once covered: orient, swap the double buffer, show; then reveal (fade-out)
/// </code>
/// The load slot (the load side of <see cref="TexData"/>) is empty, holds the textures of an earlier
/// photograph (reused when every eye has the same size, else released), or holds this load's new
/// textures. The render slot is on screen and is never written before the swap. Every step carries its
/// load's token (<see cref="LoadToken"/>): once the user has moved on, a queued step is withdrawn, and a
/// step already running changes nothing on screen and releases what it made. GL names go back through
/// the engine's deleter (<see cref="GlNameDeleter"/>) only.
/// </summary>
public partial class PhotoShpereBase
{
    /// <summary>Mip levels below level 0 for sphere textures: the whole chain (the plugin clamps to what was allocated).</summary>
    public const int SphereMipmapLevel = 32;

    /// <summary>The load whose photograph is wanted on screen now.</summary>
    private LoadToken? currentLoad;

    /// <summary>A swap whose upload finished before the cover did; it runs when the fade-in ends.</summary>
    private Action? pendingSwap;

    /// <summary>A panorama is on its way to the screen: from its load's start to its swap, or its failure.</summary>
    public bool IsLoadingPanorama { get; private set; }

    /// <summary>Called after each sphere texture update.</summary>
    public virtual void SphereTextureUpdated() { }

    private static Fader? ScreenFader => Fader.Instance;

    public void LoadPanoFile(PanoImageFile pi)
    {
        MainThread.Ensure(nameof(LoadPanoFile));
        if (pi.decodingStatus == PanoImageFile.DecodingStatus.None) FreeImageCacheIfNeeds();
        Cache.Add(pi);
        Ravo360Plugin.LogDebug("will load pano file: " + pi.Path);
        var token = BeginLoad(pi);
        ScreenFader?.StartFadeIn(FadeDone);
        var answered = false;
        var waiter = Cache.Decode(pi, _ =>
        {
            answered = true;
            token.DecodeWaiter = null;
            OnDecoded(token);
        });
        if (answered) return;
        token.DecodeWaiter = waiter;
        MakeTexturesWhileDecoding(token);
    }

    /// <summary>
    /// A single picture whose size the load slot does not hold gets its textures made while it decodes,
    /// from the size its header gives, instead of after the decode: at 16384 x 8192 making them takes a
    /// third of a second. The creation still waits for the cover, as any does.
    /// </summary>
    private void MakeTexturesWhileDecoding(LoadToken token)
    {
        var p = token.Item;
        if (p.isCubemap || p.isPreDecodeded || p.PanoType is not (Ravo360PluginBase.PanoMediaType.NormalPano or Ravo360PluginBase.PanoMediaType.NormalPanoWithGMeta)) return;
        if (headerPool() is not { } pool || uploadPool() is null) return;
        var path = p.Path;
        int width = 0, height = 0;
        token.Enqueue(pool, new BackgroundTask(_ => Ravo360PluginBase.PredictDecodedSize(path, out width, out height), t =>
        {
            token.Done(t);
            // Once decoded, the usual road has already chosen the textures.
            if (t.IsCancelled() || width <= 0 || p.decodingStatus != PanoImageFile.DecodingStatus.Decoding || !IsCurrent(token)) return;
            ImageSize[] sizes = [new ImageSize(width, height)];
            if (TexData.GetLoadTextureData() is { } slot)
            {
                if (!slot.IsCubemap && SizesMatch(slot, sizes)) return;
                ReleaseLoadSlot(slot);
            }
            Ravo360Plugin.LogDebug("will create texture while decoding, to size:" + sizes[EYE_LEFT]);
            CreateSphereTextures(token, sizes, decodedLease: null);
        }));
    }

    /// <summary>The new load supersedes the previous one: its queued steps and held-back creation are withdrawn.</summary>
    private LoadToken BeginLoad(PanoImageFile pi)
    {
        currentLoad?.Supersede();
        pendingSwap = null;
        if (pendingTask is { } held)
        {
            // Never queued: cancelled, its post step answers it here (before the new fade's interruption
            // could queue it).
            pendingTask = null;
            held.Cancel();
            held.OnPostExecute();
        }
        IsLoadingPanorama = true;
        return currentLoad = new LoadToken(pi);
    }

    public void FadeDone(Fader fader, bool flag)
    {
        // Released before a held-back creation is queued, so the memory is free before it is asked for again.
        if (fader.FadeAlpha >= 1f) GlNameDeleter.ViewCovered();
        if (pendingTask is { } task && currentLoad is { } token)
        {
            pendingTask = null;
            Enqueue(token, task);
        }
        var swap = pendingSwap;
        pendingSwap = null;
        swap?.Invoke();
    }

    /// <summary>True while <paramref name="token"/>'s load is the one wanted; otherwise logs the abort.</summary>
    private bool IsCurrent(LoadToken token)
    {
        if (!token.IsStale && ReferenceEquals(token, currentLoad)) return true;
        Ravo360Plugin.LogDebug("abort, target mismatching, expected: " + currentLoad?.Item.Path + ", current: " + token.Item.Path);
        return false;
    }

    /// <summary>
    /// Swaps at once when the view is covered, otherwise when the fade-in ends: a preloaded photograph
    /// uploads faster than the cover closes, and the change must not be seen through a half-drawn cover.
    /// </summary>
    private void SwapWhenCovered(LoadToken token, PanoTextureData slot, Action<PanoImageFile, PanoTextureData> swap)
    {
        if (ScreenFader is { FadeState: Fader.eFadeState.FADE_IN })
        {
            Ravo360Plugin.LogDebug("swap waits for the cover: " + token.Item.Path);
            pendingSwap = () =>
            {
                if (IsCurrent(token) && ReferenceEquals(TexData.GetLoadTextureData(), slot)) swap(token.Item, slot);
            };
            return;
        }
        swap(token.Item, slot);
    }

    private void OnDecoded(LoadToken token)
    {
        if (!IsCurrent(token)) return;
        var p = token.Item;
        if (p.EyeDatas is not { Length: > 0 } datas || p.EyeSize is null || p.EyeSize.Length < datas.Length || datas.Any(d => d == 0))
        {
            Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] no decoded image for: {p.Path}");
            KeepShownPanorama(p, p.DecodeError ?? "it cannot be decoded");
            return;
        }
        if (uploadPool() is null)
        {
            Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] no texture upload pool yet (AsyncTaskExecutor not created); cannot show: {p.Path}");
            KeepShownPanorama(p, "the texture uploader is not running yet");
            return;
        }
        if (token.TexturesComing)
        {
            // The textures being made for it upload it when they are there.
            token.DecodedLease = Cache.Lease(p);
            return;
        }
        Ravo360Plugin.LogDebug("will update texture for " + p.Path);
        if (p.isCubemap) LoadCubemapData(token);
        else LoadShpereData(token);
    }

    private void LoadShpereData(LoadToken token)
    {
        var p = token.Item;
        var eyes = p.EyeDatas!.Length;
        var sizes = p.EyeSize![..eyes];
        var slot = TexData.GetLoadTextureData();
        if (slot is not null)
        {
            if (!slot.IsCubemap && SizesMatch(slot, sizes))
            {
                UpdateTexture(token, slot);
                return;
            }
            ReleaseLoadSlot(slot);
        }

        Ravo360Plugin.LogDebug("will recreate texture to size:" + sizes[EYE_LEFT]);
        CreateSphereTextures(token, sizes, Cache.Lease(p));
    }

    /// <summary>
    /// New textures for the load slot, made on the upload worker once the cover has closed. With the
    /// decoded buffers' lease they are filled as soon as they are made; without it they were asked for
    /// while the photograph decodes, which then finds them (or, if the decode has ended meanwhile, they
    /// take its buffers).
    /// </summary>
    private void CreateSphereTextures(LoadToken token, ImageSize[] sizes, IDisposable? decodedLease)
    {
        token.TexturesComing = decodedLease is null;
        var task = new TextureCreateTask(sizes, t => OnTexturesCreated(token, t, decodedLease));
        if (ScreenFader is { FadeState: not Fader.eFadeState.FADE_NONE })
        {
            pendingTask = task;
            return;
        }
        Enqueue(token, task);
    }

    private void OnTexturesCreated(LoadToken token, TextureCreateTask t, IDisposable? lease)
    {
        token.Done(t);
        token.TexturesComing = false;
        var decodedMeanwhile = token.DecodedLease;
        token.DecodedLease = null;
        // Ended last, so the upload queued here holds the buffers before this step lets go of them.
        using (lease)
        using (decodedMeanwhile)
        {
            if (!IsCurrent(token))
            {
                if (t.Success && t.TexIds is { } made) ReleaseNames(made);
                return;
            }
            var decoded = lease is not null || decodedMeanwhile is not null;
            if (!t.Success || t.TexIds is null)
            {
                // Made ahead of a decode still running: the decode takes the usual road when it ends.
                if (!decoded) return;
                Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] textures could not be made for: {token.Item.Path}");
                KeepShownPanorama(token.Item, NoTextureRoom);
                return;
            }
            var data = new PanoTextureData(t.TexIds, t.Size, cubemap: false);
            if (TexData.GetLoadTextureData() is not null)
            {
                data.DestoryTextures();
                return;
            }
            TexData.SetLoadTextureData(data);
            if (lease is not null) UpdateTexture(token, data);
            // Decoded while these were made: filled now, or made again if the decode's size is not the header's.
            else if (decodedMeanwhile is not null) LoadShpereData(token);
        }
    }

    private void UpdateTexture(LoadToken token, PanoTextureData slot)
    {
        var p = token.Item;
        var eyes = p.EyeDatas!.Length;
        var lease = Cache.Lease(p);
        Enqueue(token, new TextureUploadTask(slot.TexIds!, p.EyeUrls[..eyes], p.EyeDatas, p.EyeSize![..eyes], t => OnUploaded(token, slot, t, lease))
        {
            mipmapLevel = SphereMipmapLevel,
        });
    }

    private void OnUploaded(LoadToken token, PanoTextureData slot, TextureUploadTask t, IDisposable lease)
    {
        token.Done(t);
        lease.Dispose();
        // A stale upload leaves its textures in the load slot for the next load to reuse or release.
        if (!IsCurrent(token) || !ReferenceEquals(TexData.GetLoadTextureData(), slot)) return;
        if (!t.Success)
        {
            Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] textures could not be filled for: {token.Item.Path}");
            KeepShownPanorama(token.Item, NoTextureRoom);
            return;
        }
        SwapWhenCovered(token, slot, ShowSphere);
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

    private void LoadCubemapData(LoadToken token)
    {
        var p = token.Item;
        var eyes = p.EyeDatas!.Length;
        var side = p.EyeSize![EYE_LEFT].Width;
        var slot = TexData.GetLoadTextureData();
        var native = VRSDKManager.SupportNativeCubemap;
        if (slot is { IsCubemap: true, TexIds: { } ids } && slot.Size.Width == side && (native ? slot.IsNativeCubemap && ids.Length == eyes : slot.cubemap is not null && eyes == 1))
        {
            UploadCubemap(token, slot, native ? ids : [slot.EngineCubemapPtr()], side);
            return;
        }
        if (slot is not null) ReleaseLoadSlot(slot);
        if (native) CreateNativeCubemaps(token, side);
        else CreateEngineCubemap(token, side);
    }

    /// <summary>One cubemap per eye, made and filled on the upload worker from the strips.</summary>
    private void CreateNativeCubemaps(LoadToken token, int side)
    {
        var p = token.Item;
        var eyes = p.EyeDatas!.Length;
        var datas = p.EyeDatas;
        var sizes = p.EyeSize![..eyes];
        var handles = new uint[eyes];
        var lease = Cache.Lease(p);
        BackgroundTask? task = null;
        task = new BackgroundTask(_ =>
        {
            for (var i = 0; i < eyes && !task!.IsCancelled(); i++)
                handles[i] = Ravo360PluginBase.NewCubemapTextureFromImageData(datas[i], side, Ravo360PluginBase.CubemapMipmapLevel);
        }, t =>
        {
            token.Done(t);
            lease.Dispose();
            if (!IsCurrent(token) || TexData.GetLoadTextureData() is not null)
            {
                ReleaseNames(handles);
                return;
            }
            if (handles.Any(h => h == 0))
            {
                ReleaseNames(handles);
                CubemapFailed(token);
                return;
            }
            var data = new PanoTextureData(handles, sizes, cubemap: true);
            TexData.SetLoadTextureData(data);
            CubemapFinished(token, data);
        });
        Enqueue(token, task);
    }

    /// <summary>Allocates the engine's cubemap on the upload worker (never on the main thread), then fills it.</summary>
    private void CreateEngineCubemap(LoadToken token, int side)
    {
        uint name = 0;
        var lease = Cache.Lease(token.Item);
        Enqueue(token, new BackgroundTask(_ => name = GpuTextures.CreateCubemap(side, GpuTextures.FullChainLevels(side, side)), t =>
        {
            token.Done(t);
            using (lease)
            {
                if (!IsCurrent(token) || TexData.GetLoadTextureData() is not null)
                {
                    GlNameDeleter.Release(name);
                    return;
                }
                if (name == 0)
                {
                    CubemapFailed(token);
                    return;
                }
                var data = new PanoTextureData(Cubemap.CreateExternal(name, side));
                TexData.SetLoadTextureData(data);
                UploadCubemap(token, data, [name], side);
            }
        }));
    }

    private void UploadCubemap(LoadToken token, PanoTextureData slot, uint[] handles, int side)
    {
        var p = token.Item;
        var lease = Cache.Lease(p);
        Enqueue(token, new CubemapTextureUploadTask(handles, p.Path, p.EyeDatas![..handles.Length], side, t =>
        {
            Ravo360Plugin.LogDebug("CubemapTextureUploadTask done");
            token.Done(t);
            lease.Dispose();
            if (!IsCurrent(token) || !ReferenceEquals(TexData.GetLoadTextureData(), slot)) return;
            if (!t.Success)
            {
                CubemapFailed(token);
                return;
            }
            SwapWhenCovered(token, slot, ShowCubemap);
        }));
    }

    /// <summary>No cubemap could be made or filled: the cover lifts onto what was shown before.</summary>
    private void CubemapFailed(LoadToken token)
    {
        Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] cubemap could not be made for: {token.Item.Path}");
        KeepShownPanorama(token.Item, NoTextureRoom);
    }

    private void CubemapFinished(LoadToken token, PanoTextureData slot) => SwapWhenCovered(token, slot, ShowCubemap);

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

    /// <summary>
    /// Empties the load slot and releases its textures, after any fill still queued for them. Under a
    /// closing cover the release waits until the cover is closed: freeing a big texture stalls the frame
    /// for tens of milliseconds, which nobody sees then.
    /// </summary>
    private void ReleaseLoadSlot(PanoTextureData slot)
    {
        TexData.SetLoadTextureData(null);
        slot.DestroyTexturesAndCubemap(whenCovered: ScreenFader is { FadeState: Fader.eFadeState.FADE_IN });
    }

    private static void ReleaseNames(uint[] names)
    {
        foreach (var name in names) GlNameDeleter.Release(name);
    }

    private const string NoTextureRoom = "the graphics card could not take it";

    /// <summary>How long the reason a photograph cannot be shown stays on screen.</summary>
    public const double LoadFailureSeconds = 5;

    /// <summary>
    /// Reveals what was on screen before the failed load, with the reason on screen for a moment; its
    /// slideshow interval starts again.
    /// </summary>
    private void KeepShownPanorama(PanoImageFile failed, string reason)
    {
        IsLoadingPanorama = false;
        ScreenNotice.Show($"Cannot show {failed.Title()}: {reason}", Time.UnscaledNow, LoadFailureSeconds);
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

    /// <summary>
    /// The yaw the photograph is turned by: the viewer shows picture heading -r ahead (see
    /// <see cref="SphereController.SetRotation"/>, given -r). A local photo's r is minus the picture heading
    /// its GPano opens on (<see cref="PanoPose.InitialPictureHeading"/>: the initial view's compass heading
    /// less the pose heading of the picture's centre); local cube strips and photos without GPano face yaw 0.
    /// A media of an album opens where the user faces when it is first shown in this visit of the album,
    /// turned by its own offset (180 less its initYaw, which the service gives as 180 plus that picture
    /// heading; <see cref="rotationY"/> holds the current media's), and keeps that yaw for the rest of the
    /// visit. Its own, not the current media's: the user may have moved on while it was still loading.
    /// </summary>
    public float GetImageRotation(PanoImageFile p)
    {
        if (p.media is not { } record) return p.isCubemap ? 0f : -p.Pose.InitialPictureHeading;
        if (Explorer.DataSource is not Service.AlbumDataEntry) return 0f;
        if (rotationRecord.TryGetValue(record, out var kept)) return kept;
        var yaw = MainCameraYaw();
        Ravo360Plugin.LogDebug("camera rotation: " + yaw);
        var value = yaw + YawOffsetOf(record);
        rotationRecord[record] = value;
        Ravo360Plugin.LogDebug("save rotation: " + value + " for pif:" + p);
        return value;
    }

    /// <summary>The heading the active main camera faces, in degrees [0, 360); 0 without one.</summary>
    private float MainCameraYaw()
    {
        var camera = Camera.FindMain(Scene);
        return camera is null ? 0f : Rotations.YawOf(camera.Transform.Rotation);
    }

    private static float NormalizedYaw(float r)
    {
        if (r < 0) r += 360;
        if (r > 360) r -= 360;
        return r;
    }

    private void TextureUpdateDone()
    {
        IsLoadingPanorama = false;
        // A stereo photo waits behind a visible info canvas; the canvas's fade-out shows it.
        var held = ShownItemIsStereo() && InfoCanvasRef is { FadeAlpha: > 0f };
        if (displayAsCubemap) sphere?.Hide();
        else cubemapController?.Hide();
        ShowPresentation(!held);
        if (displayedItem is Service.MediaDataEntry media && media.Title().Length == 0) InfoCanvasRef?.HideAnimated();
        FreeImageCacheIfNeeds();
        if (delayPreload && predictionNextItem is not null) Preload(predictionNextItem);
        ScreenFader?.StartFadeOut(FadedOut);
        if (slide is not null) slide.Enabled = true;
    }

    /// <summary>The panorama is fully revealed. Starting the album's pending tag-link media at index 0 comes with playback.</summary>
    private void FadedOut(Fader fader, bool flag) => RaiseRevealed();

    private void Enqueue(LoadToken token, AsyncTask task) => token.Enqueue(uploadPool()!, task);
}
