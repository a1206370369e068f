using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Sources;

namespace Ravo360.Menus;

/// <summary>
/// Builds the recommendation panel under a canvas: a heading over one row of cells, each a cover the size of the
/// resized cover images with its title below. Needs the window's GL context (the rounded shapes are textures).
/// </summary>
public static class RecommendPanelLayout
{
    public const string PanelName = "AlbumRecommend";
    public const string Heading = "More stories";
    public const int DefaultCellCount = 3;
    public static readonly Vector2 CoverSize = new(240, 160);
    public const float TitleHeight = 48;
    public const float HeadingHeight = 56;

    private static Sprite? panelSprite, cellSprite, highlightSprite;

    public static Vector2 CellSize => new(CoverSize.X, CoverSize.Y + TitleHeight);

    public static Vector2 PanelSize(int cellCount) => new(
        2 * UiStyle.PanelPadding + cellCount * CellSize.X + (cellCount - 1) * UiStyle.SpacingLarge,
        2 * UiStyle.PanelPadding + HeadingHeight + UiStyle.SpacingMedium + CellSize.Y);

    /// <summary>The panel, centred on <paramref name="parent"/> at <paramref name="position"/>; its cells are found by the panel as it is made.</summary>
    public static AlbumRecommend Build(SceneObject parent, Vector2 position, int cellCount = DefaultCellCount)
    {
        panelSprite ??= Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.PanelShape));
        cellSprite ??= Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.CellShape));
        highlightSprite ??= Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.HighlightShape));

        var panelRect = AddRect(parent, PanelName, new Vector2(0.5f, 0.5f), PanelSize(cellCount), position);
        var panel = panelRect.AddComponent<Image>();
        panel.Sprite = panelSprite;
        panel.Type = ImageType.Sliced;
        panel.Color = UiStyle.Panel;
        // A tap between the cells is still on the panel, not on empty space.
        panel.RaycastTarget = true;

        var heading = AddLabel(panelRect.SceneObject, "Heading", Heading, UiStyle.FontSizeSubtitle, UiStyle.TextPrimary, HorizontalAlignment.Left);
        heading.Bold = true;
        var headingRect = heading.GetComponent<RectTransform>()!;
        headingRect.AnchorMin = new Vector2(0, 1);
        headingRect.AnchorMax = Vector2.One;
        headingRect.OffsetMin = new Vector2(UiStyle.PanelPadding, -UiStyle.PanelPadding - HeadingHeight);
        headingRect.OffsetMax = new Vector2(-UiStyle.PanelPadding, -UiStyle.PanelPadding);

        var rowTop = -UiStyle.PanelPadding - HeadingHeight - UiStyle.SpacingMedium;
        for (var i = 0; i < cellCount; i++)
        {
            var left = UiStyle.PanelPadding + i * (CellSize.X + UiStyle.SpacingLarge);
            AddCell(panelRect.SceneObject, i, new Vector2(left, rowTop));
        }
        return panelRect.AddComponent<AlbumRecommend>();
    }

    private static void AddCell(SceneObject panel, int index, Vector2 topLeft)
    {
        var rect = AddRect(panel, "RecommendCell " + index, new Vector2(0, 1), CellSize, Vector2.Zero);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        var background = rect.AddComponent<Image>();
        background.Sprite = cellSprite;
        background.Type = ImageType.Sliced;
        background.Color = UiStyle.Surface;

        var thumbRect = AddRect(rect.SceneObject, "Thumb", new Vector2(0.5f, 1), CoverSize, Vector2.Zero);
        thumbRect.Pivot = new Vector2(0.5f, 1);
        var thumb = thumbRect.AddComponent<Image>();
        thumb.Color = Color.White;
        thumb.RaycastTarget = false;

        var title = AddLabel(rect.SceneObject, "Title", "", UiStyle.FontSizeSmall, UiStyle.TextPrimary, HorizontalAlignment.Center);
        var titleRect = title.GetComponent<RectTransform>()!;
        titleRect.AnchorMin = Vector2.Zero;
        titleRect.AnchorMax = new Vector2(1, 0);
        titleRect.OffsetMin = new Vector2(UiStyle.SpacingSmall, 0);
        titleRect.OffsetMax = new Vector2(-UiStyle.SpacingSmall, TitleHeight);

        var ringRect = AddRect(rect.SceneObject, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ringRect.Stretch();
        var ring = ringRect.AddComponent<Image>();
        ring.Sprite = highlightSprite;
        ring.Type = ImageType.Sliced;
        ring.RaycastTarget = false;
        ring.Enabled = false;

        var cell = rect.AddComponent<PanoCell>();
        cell.HighlightBg = ring;
        cell.thumbImage = thumb;
        cell.text = title;
    }

    private static RectTransform AddRect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static Label AddLabel(SceneObject parent, string name, string text, float fontSize, Color color, HorizontalAlignment alignment)
    {
        var rect = AddRect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = rect.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }
}
