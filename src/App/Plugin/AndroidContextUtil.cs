using Ravo360.Platforms.Storage;

namespace Ravo360.Plugin;

/// <summary>
/// The bridge through which the app learns its storage folders. On the desktop the folders come from
/// <see cref="DeviceFolders"/> (settings first, then the XDG conventions), not from an application class.
/// </summary>
public static class AndroidContextUtil
{
    private const string Provider = "none; desktop folders (DeviceFolders)";

    private static readonly Lazy<bool> Looked = new(() =>
    {
        Ravo360Plugin.LogDebug("context util got Java application class? " + Provider);
        return true;
    });

    public static string GetAppFilesDir() => Bridge(() => DeviceFolders.AppFilesDir);

    public static string GetAppCacheDir() => Bridge(() => DeviceFolders.AppCacheDir);

    public static string GetExtCacheDir() => Bridge(() => DeviceFolders.ExternalCacheDir);

    public static string GetExtDCIMDir() => Bridge(() => DeviceFolders.DcimDir);

    public static string GetExtPicturesDir() => Bridge(() => DeviceFolders.PicturesDir);

    private static string Bridge(Func<string> folder)
    {
        _ = Looked.Value;
        return folder();
    }
}
