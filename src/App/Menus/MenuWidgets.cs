using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;

namespace Ravo360.Menus;

/// <summary>
/// What every menu layout is built of: rects placed at an anchor or stretched between two, labels in the
/// menus' manner, and the shared shape and icon sprites (made once each; none without a GL device, so logic
/// tests build the same layouts with plain rectangles).
/// </summary>
public static class MenuWidgets
{
    private static readonly Dictionary<RoundedRectStyle, Sprite> Shapes = [];
    private static readonly Dictionary<(string Name, int Size), Sprite> Icons = [];

    /// <summary>A rect of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>, turning about <paramref name="pivot"/>.</summary>
    public static RectTransform Place(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = NewRect(parent, name);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rect between two anchors of its parent, its edges <paramref name="offsetMin"/> and <paramref name="offsetMax"/> from them.</summary>
    public static RectTransform Stretch(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = NewRect(parent, name);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    /// <summary>A one-line label filling <paramref name="rect"/>, centred vertically, cut with an ellipsis, letting pointer rays through.</summary>
    public static Label AddLabel(RectTransform rect, float fontSize, Color color, HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var label = rect.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The nine-slice sprite of a shape, made once; null without a GL device.</summary>
    public static Sprite? Shape(RoundedRectStyle style)
    {
        if (Shapes.TryGetValue(style, out var sprite) && !sprite.Texture.IsDisposed) return sprite;
        if (!GraphicsDevice.IsAvailable) return null;
        return Shapes[style] = Sprite.FromPixels(RoundedRectSprites.Get(style));
    }

    /// <summary>A Material icon at a size, made once; null without a GL device.</summary>
    public static Sprite? Icon(string name, int size)
    {
        if (Icons.TryGetValue((name, size), out var sprite) && !sprite.Texture.IsDisposed) return sprite;
        if (!GraphicsDevice.IsAvailable) return null;
        return Icons[(name, size)] = Sprite.FromPixels(MaterialIcons.Get(name, size));
    }

    /// <summary>
    /// How far a panel's drawn body sits inside its rect: the sprite's margin for the soft shadow around it.
    /// Content padded by less would touch the panel's visible edge.
    /// </summary>
    public static float PanelShadowMargin { get; } = RoundedRectSprites.ShadowMargin(UiStyle.PanelShape);

    /// <summary>Draws <paramref name="image"/> nine-sliced with a shape's sprite; left as a plain rectangle without one.</summary>
    public static void Slice(Image image, RoundedRectStyle style)
    {
        if (Shape(style) is not { } sprite) return;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
    }

    private static RectTransform NewRect(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        return obj.AddComponent<RectTransform>();
    }
}
