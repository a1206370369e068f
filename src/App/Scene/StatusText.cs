using Ravo360.Engine.Window;
using Ravo360.Sources.Local;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>
/// What the status line says: a notice of the moment first (an error, a download's progress, a setting just
/// changed), else what the app is busy with (a photograph on its way to the screen, the library's first
/// scan), else nothing. Until the menus' own indicators exist.
/// </summary>
public static class StatusText
{
    public const string LoadingPhoto = "Loading the photo...";
    public const string ScanningLibrary = "Looking for your photos...";

    public static string? At(double now, FileExplorer? library, PhotoShpereBase? viewer)
    {
        if (ScreenNotice.TextAt(now) is { } notice) return notice;
        if (viewer is { IsLoadingPanorama: true }) return LoadingPhoto;
        if (library is { Loading: true, Loaded: false }) return ScanningLibrary;
        return null;
    }
}
