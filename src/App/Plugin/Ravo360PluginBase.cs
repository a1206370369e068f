using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;

namespace Ravo360.Plugin;

/// <summary>
/// The imaging plugin: decoding, scaling, thumbnails, stereo splitting and GL textures. Buffers are
/// native RGBA memory owned here until <see cref="FreeData"/>; a handle is a GL texture name.
/// The operations live in partial files by kind (images, textures).
/// </summary>
public static partial class Ravo360PluginBase
{
    public enum PanoMediaType
    {
        PanoMediaTypeUnknown = 0,
        CardboardCameraPano = 1,
        NormalPano = 2,
        NormalPanoWithGMeta = 3,
        Stereo_TopLeftBottomRight = 4,
        Stereo_TopRightBottomLeft = 5,
        MediaTypesMax = 6,
    }

    /// <summary>Mip levels of cubemaps made from strips.</summary>
    public const int CubemapMipmapLevel = 9;

    public static string AppDataPath { get; private set; } = "";
    public static string AppCachePath { get; private set; } = "";
    public static string ExtCachePath { get; private set; } = "";
    public static string ExtDcimPath { get; private set; } = "";
    public static string ExtPicturesPath { get; private set; } = "";
    public static string DownloadCachePath { get; private set; } = "";

    /// <summary>Sets the storage paths from the device's folders, in the order the bridge reports them.</summary>
    public static void Init() => Init(
        AndroidContextUtil.GetAppFilesDir(),
        AndroidContextUtil.GetAppCacheDir(),
        AndroidContextUtil.GetExtCacheDir(),
        AndroidContextUtil.GetExtDCIMDir(),
        AndroidContextUtil.GetExtPicturesDir());

    /// <summary>Sets the storage paths once at start, before any source or cache is used.</summary>
    public static void Init(string appData, string appCache, string extCache, string extDcim, string extPictures)
    {
        AppDataPath = appData;
        AppCachePath = appCache;
        ExtCachePath = extCache;
        ExtDcimPath = extDcim;
        ExtPicturesPath = extPictures;
        DownloadCachePath = Path.Combine(extCache, "download");
        try { Directory.CreateDirectory(DownloadCachePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError($"cannot create the download cache {DownloadCachePath}: {e.Message}");
        }
        Ravo360Plugin.LogDebug("app_data=" + AppDataPath);
        Ravo360Plugin.LogDebug("app_cache=" + AppCachePath);
        Ravo360Plugin.LogDebug("ext_cache=" + ExtCachePath);
        Ravo360Plugin.LogDebug("ext_dcim=" + ExtDcimPath);
        Ravo360Plugin.LogDebug("ext_pictures=" + ExtPicturesPath);
        Ravo360Plugin.LogDebug("download_cache=" + DownloadCachePath);
    }

    public static void LogDebug(string text) => Log.Debug(text);
    public static void LogInfo(string text) => Log.Info(text);
    public static void LogWarn(string text) => Log.Warn(text);
    public static void LogError(string text) => Log.Error(text);

    /// <summary>
    /// Makes a GL context sharing the window's objects current on the calling thread, so texture
    /// operations work there. 0 on success, -1 (logged) when there is no window to share with.
    /// </summary>
    public static int SetupLoaderGLContext()
    {
        try
        {
            GlContexts.MakeWorkerContextCurrent();
            return 0;
        }
        catch (InvalidOperationException e)
        {
            LogWarn($"no loader GL context on thread '{Thread.CurrentThread.Name}': {e.Message}");
            return -1;
        }
    }

    private static Action<int>? _renderEventCallback;

    /// <summary>The function to issue as a render event; it calls the registered callback with the event id.</summary>
    public static Action<int> GetRenderEventFunc() => eventId => _renderEventCallback?.Invoke(eventId);

    public static void SetRenderEventCallback(Action<int> callback) => _renderEventCallback = callback;

    /// <summary>Issues a render event: the function runs at the frame's GL moment.</summary>
    public static void IssuePluginEvent(Action<int> eventFunc, int eventId) => PluginEvents.Issue(eventFunc, eventId);

    /// <summary>Frees a buffer this plugin returned; null does nothing.</summary>
    public static void FreeData(nint buffer) => NativeBuffers.Free(buffer);
}
