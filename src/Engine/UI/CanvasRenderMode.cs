namespace Ravo360.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>A rectangle in the scene: its rect in canvas units, placed by its Transform, drawn by cameras that see its layer.</summary>
    WorldSpace,

    /// <summary>Over the whole window after the scene, one canvas unit per window pixel.</summary>
    ScreenSpaceOverlay,
}
