using Ravo360.Engine.Window;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>
/// What the status line says: a notice of the moment first (an error, a download's progress, a setting just
/// changed), else a photograph on its way to the screen, else nothing. The main menu shows its own loading
/// cursor and errors.
/// </summary>
public static class StatusText
{
    public const string LoadingPhoto = "Loading the photo...";

    public static string? At(double now, PhotoShpereBase? viewer)
    {
        if (ScreenNotice.TextAt(now) is { } notice) return notice;
        if (viewer is { IsLoadingPanorama: true }) return LoadingPhoto;
        return null;
    }
}
