using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;

namespace Ravo360.Scene;

/// <summary>The pieces the desktop's window overlays and the first menu are built of, in the toolkit's style: canvases, panels, labels.</summary>
internal static class OverlayWidgets
{
    private static Sprite? panelSprite;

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

    public static RectTransform AddRect(SceneObject parent, string name, Vector2 anchor, Vector2 pivot)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        return rect;
    }

    /// <summary>
    /// How far a panel's drawn body sits inside its rect: the sprite's margin for the soft shadow around it.
    /// Content padded by less would touch the panel's visible edge.
    /// </summary>
    public static float PanelShadowMargin(Image panel) => panel.Sprite is { } s ? s.Border.X - UiStyle.PanelShape.CornerRadius : 0;

    /// <summary>A dark translucent rounded panel, nine-sliced so its corners keep their radius at any size.</summary>
    public static Image AddPanel(SceneObject parent, string name, Vector2 anchor, Vector2 pivot)
    {
        var image = AddRect(parent, name, anchor, pivot).AddComponent<Image>();
        // Made once, on the main thread with the window's GL context, for every panel of the overlays.
        image.Sprite = panelSprite ??= Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.PanelShape));
        image.Type = ImageType.Sliced;
        image.Color = UiStyle.Panel;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label filling its parent's rect less <paramref name="inset"/> on every side.</summary>
    public static Label AddLabel(SceneObject parent, string name, Color color, HorizontalAlignment alignment, float inset = 0)
    {
        var rect = AddRect(parent, name, Vector2.Zero, new Vector2(0.5f, 0.5f));
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        var label = rect.AddComponent<Label>();
        label.Color = color;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }
}
