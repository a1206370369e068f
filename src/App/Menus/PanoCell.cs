using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Text;
using Ravo360.Sources;

namespace Ravo360.Menus;

/// <summary>
/// One cell of a grid or panel: shows an item's title and reports taps. Only what the recommendation panel
/// uses is here; thumbnails, badges and the scene canvas's taps belong to the grid's cell.
/// </summary>
public class PanoCell : HoverSelectAbleItem, IPointerClickHandler
{
    public SceneCanvas? sceneCanvas;
    public Image? thumbImage;
    public Label? text;

    public Action<PanoCell>? OnTapCallback;

    public IPanoImageItem? item { get; private set; }

    public void setItem(IPanoImageItem? newItem)
    {
        if (ReferenceEquals(newItem, item)) return;
        item = newItem;
        if (text is not null) text.Text = newItem?.Title().Replace('\n', ' ') ?? string.Empty;
    }

    public void OnPointerClick(PointerEventData e) => OnTap();

    public void OnTap() => OnTapCallback?.Invoke(this);
}
