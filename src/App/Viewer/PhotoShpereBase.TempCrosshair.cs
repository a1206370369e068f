using Ravo360.Menus;
using Ravo360.Platform;

namespace Ravo360.Viewer;

// TEMP: replaced by the viewer's own on merge.
public partial class PhotoShpereBase
{
    public SceneCanvas? SceneCanvasRef;

    public void UpdateCrosshair() => ControllerManager.SetActive(SceneCanvasRef is { CanvasVisible: CanvasVisibleStatus.Visible or CanvasVisibleStatus.FadeIn } || InfoCanvasRef is { FadeAlpha: > 0f });
}
