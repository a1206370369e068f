using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;

namespace Ravo360.Scene;

/// <summary>The pieces the desktop's window overlays (the status line, the help) are built of, in the toolkit's style: canvases, panels, labels.</summary>
internal static class OverlayWidgets
{

    /// <summary>A canvas over the window, in window pixels, above the ones of lower <paramref name="sortingOrder"/>.</summary>
    public static Canvas AddCanvas(Engine.Core.Scene scene, string name, int sortingOrder)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = Layers.UI;
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rect at an anchor of its parent, at the engine's default size until its content or caller sizes it.</summary>
    public static RectTransform AddRect(SceneObject parent, string name, Vector2 anchor, Vector2 pivot) =>
        MenuWidgets.Place(parent, name, anchor, pivot, Vector2.Zero, new Vector2(100, 100));

    /// <summary>A dark translucent rounded panel, nine-sliced so its corners keep their radius at any size.</summary>
    public static Image AddPanel(SceneObject parent, string name, Vector2 anchor, Vector2 pivot)
    {
        var image = AddRect(parent, name, anchor, pivot).AddComponent<Image>();
        MenuWidgets.Slice(image, UiStyle.PanelShape);
        image.Color = UiStyle.Panel;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label filling its parent's rect less <paramref name="inset"/> on every side.</summary>
    public static Label AddLabel(SceneObject parent, string name, Color color, HorizontalAlignment alignment, float inset = 0)
    {
        var rect = MenuWidgets.Stretch(parent, name, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
        return MenuWidgets.AddLabel(rect, UiStyle.FontSizeSmall, color, alignment);
    }
}
