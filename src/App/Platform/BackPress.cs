using Ravo360.Viewer;

namespace Ravo360.Platform;

/// <summary>What any back button does: the main menu pops a folder it shows; the viewer then brings a hidden menu back.</summary>
public static class BackPress
{
    public static void Handle(PhotoShpereBase viewer)
    {
        viewer.SceneCanvasRef?.HandleBackButtonShortPress();
        viewer.HandleBackButtonShortPress();
    }
}
