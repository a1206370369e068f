namespace Ravo360.Menus;

public partial class SceneCanvas
{
    /// <summary>Raised for each tap on a grid cell.</summary>
    public event Action<PanoCell>? PageItemTapped;

    public void TapOnPageItem(PanoCell cell) => PageItemTapped?.Invoke(cell);
}
