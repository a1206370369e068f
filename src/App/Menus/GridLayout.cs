using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Layout;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;

namespace Ravo360.Menus;

/// <summary>The objects <see cref="GridLayout.Build"/> made, for the scene canvas to wire.</summary>
public sealed record GridParts(PageView PageView, PageControl PageControl, IReadOnlyList<PanoCell> Cells,
    Button First, Button Prev, Button Next, Button Last, Button Refresh);

/// <summary>
/// Builds the paged grid under a parent rect: 12 cells in 4 columns and 3 rows (a 240 x 160 thumbnail with
/// its badges and count over it, the title below, a highlight ring), and a column of page buttons on the
/// right. Sizes are canvas units, about a texel of the menu texture each. Without a GL device (logic tests)
/// the shapes are left out and the graphics draw as plain rectangles.
/// </summary>
public static class GridLayout
{
    public const int Columns = 4;
    public const int Rows = 3;
    /// <summary>
    /// Type of the captions and counts, in grid units: the main menu draws the grid at about 0.77 beside its
    /// feed list, which makes this the smallest type there; drawn whole (the recommendations) it is larger.
    /// </summary>
    public const float CaptionFontSize = 32;
    /// <summary>One caption line: the font's line is about 1.36 em, and a shorter box shows nothing.</summary>
    public const float TitleHeight = 48;
    public const float PageButtonSize = 64;

    public static readonly Vector2 ThumbSize = new(PanoCell.imgSize.Width, PanoCell.imgSize.Height);
    public static readonly Vector2 CellSize = new(ThumbSize.X, ThumbSize.Y + TitleHeight);
    public static readonly Vector2 Spacing = new(UiStyle.SpacingMedium, UiStyle.SpacingMedium);

    /// <summary>Width and height of the grid with its page-button column.</summary>
    public static Vector2 Size => new(
        Columns * CellSize.X + (Columns - 1) * Spacing.X + UiStyle.SpacingLarge + PageButtonSize,
        Rows * CellSize.Y + (Rows - 1) * Spacing.Y);


    /// <summary>The grid, centred in <paramref name="parent"/>; cells report taps to <paramref name="sceneCanvas"/>.</summary>
    public static GridParts Build(SceneObject parent, SceneCanvas? sceneCanvas)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = MenuWidgets.Place(parent, "Grid", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Size);

        var cellsSize = new Vector2(Columns * CellSize.X + (Columns - 1) * Spacing.X, Size.Y);
        var cells = MenuWidgets.Place(root.SceneObject, "Cells", Vector2.Zero, Vector2.Zero, Vector2.Zero, cellsSize);
        var grid = cells.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = Spacing;
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        var made = new List<PanoCell>();
        for (var i = 0; i < Columns * Rows; i++) made.Add(AddCell(cells.SceneObject, "Cell " + i, sceneCanvas));
        // Collects the cells as it is created, so it comes after them.
        var pageView = cells.AddComponent<PageView>();

        var controls = MenuWidgets.Place(root.SceneObject, "PageControl", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero,
            new Vector2(PageButtonSize, 5 * PageButtonSize + 4 * Spacing.Y));
        var column = controls.AddComponent<VerticalLayoutGroup>();
        column.Spacing = Spacing.Y;
        var pageControl = controls.AddComponent<PageControl>();
        var first = AddPageButton(controls.SceneObject, "first_page", out pageControl.ToFirstItem);
        var prev = AddPageButton(controls.SceneObject, "chevron_left", out pageControl.ToPrevItem);
        var next = AddPageButton(controls.SceneObject, "chevron_right", out pageControl.ToNextItem);
        var last = AddPageButton(controls.SceneObject, "last_page", out pageControl.ToLastItem);
        var refresh = AddPageButton(controls.SceneObject, "refresh", out pageControl.RefreshItem);
        return new GridParts(pageView, pageControl, made, first, prev, next, last, refresh);
    }

    /// <summary>One cell: background, thumbnail, title, count, badges and highlight ring, sized by its parent's layout or its owner.</summary>
    internal static PanoCell AddCell(SceneObject parent, string name, SceneCanvas? sceneCanvas)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        obj.AddComponent<RectTransform>();
        // The cell's own graphic takes the pointer; nothing over it does.
        var background = obj.AddComponent<Image>();
        MenuWidgets.Slice(background, UiStyle.CellShape);
        background.Color = UiStyle.Surface;
        var cell = obj.AddComponent<PanoCell>();
        cell.sceneCanvas = sceneCanvas;

        var top = new Vector2(0.5f, 1);
        var thumb = MenuWidgets.Place(obj, "Thumb", top, top, Vector2.Zero, ThumbSize).AddComponent<Image>();
        thumb.RaycastTarget = false;
        thumb.Enabled = false;
        cell.thumbImage = thumb;

        var title = MenuWidgets.Place(obj, "Title", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(CellSize.X - 2 * UiStyle.SpacingSmall, TitleHeight));
        cell.text = Text(title.SceneObject, CaptionFontSize, UiStyle.TextPrimary, HorizontalAlignment.Center);

        var countSize = new Vector2(96, TitleHeight);
        var corner = new Vector2(1, 1);
        var countBg = MenuWidgets.Place(obj, "AdditionBg", corner, corner, new Vector2(-UiStyle.SpacingSmall, -ThumbSize.Y + countSize.Y + UiStyle.SpacingSmall), countSize).AddComponent<Image>();
        MenuWidgets.Slice(countBg, UiStyle.CellShape);
        countBg.Color = UiStyle.Panel;
        countBg.RaycastTarget = false;
        countBg.Enabled = false;
        cell.AdditionBg = countBg;
        cell.AdditionText = Text(countBg.SceneObject, CaptionFontSize, UiStyle.TextPrimary, HorizontalAlignment.Center);

        cell.ThreeDMark = AddBadge(obj, "ThreeDMark", "3d_rotation", 0);
        cell.AudioMark = AddBadge(obj, "AudioMark", "volume_up", 1);
        cell.VideoMark = AddBadge(obj, "VideoMark", "videocam", 2);

        var ring = MenuWidgets.Place(obj, "Highlight", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ring.AnchorMax = Vector2.One;
        ring.OffsetMin = new Vector2(-UiStyle.HighlightBorderWidth, -UiStyle.HighlightBorderWidth);
        ring.OffsetMax = -ring.OffsetMin;
        var highlight = ring.AddComponent<Image>();
        MenuWidgets.Slice(highlight, UiStyle.HighlightShape);
        highlight.RaycastTarget = false;
        highlight.Enabled = false;
        cell.HighlightBg = highlight;
        return cell;
    }

    /// <summary>A badge in the thumbnail's top-left corner, the <paramref name="slot"/>-th from the left.</summary>
    private static Image AddBadge(SceneObject cell, string name, string icon, int slot)
    {
        var corner = new Vector2(0, 1);
        var step = UiStyle.IconSizeSmall + UiStyle.SpacingSmall / 2f;
        var rect = MenuWidgets.Place(cell, name, corner, corner, new Vector2(UiStyle.SpacingSmall + slot * step, -UiStyle.SpacingSmall), new Vector2(UiStyle.IconSizeSmall, UiStyle.IconSizeSmall));
        var image = rect.AddComponent<Image>();
        image.Sprite = MenuWidgets.Icon(icon, UiStyle.IconSizeSmall);
        image.Color = UiStyle.TextPrimary;
        image.RaycastTarget = false;
        image.Enabled = false;
        return image;
    }

    private static Button AddPageButton(SceneObject parent, string icon, out HoverSelectAbleItem? item)
    {
        var obj = parent.CreateChild("Page " + icon);
        obj.Layer = parent.Layer;
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(PageButtonSize, PageButtonSize);
        var background = obj.AddComponent<Image>();
        MenuWidgets.Slice(background, UiStyle.ButtonShape);
        var looks = UiStyle.ButtonBackground(alternativeService: false);
        var button = obj.AddComponent<Button>();
        button.TintTarget = background;
        button.Colors = new ColorBlock(looks.Normal, looks.Highlighted, AppColor.MainColor, looks.Disabled);

        var glyph = MenuWidgets.Place(obj, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiStyle.IconSize, UiStyle.IconSize)).AddComponent<Image>();
        glyph.Sprite = MenuWidgets.Icon(icon, UiStyle.IconSize);
        glyph.Color = UiStyle.TextPrimary;
        glyph.RaycastTarget = false;

        var ring = MenuWidgets.Place(obj, "Highlight", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ring.AnchorMax = Vector2.One;
        var highlight = ring.AddComponent<Image>();
        MenuWidgets.Slice(highlight, UiStyle.HighlightShape);
        highlight.RaycastTarget = false;
        highlight.Enabled = false;
        var hover = obj.AddComponent<HoverSelectAbleItem>();
        hover.HighlightBg = highlight;
        item = hover;
        return button;
    }

    // A label over the whole of its parent.
    private static Label Text(SceneObject parent, float size, Color color, HorizontalAlignment alignment) =>
        MenuWidgets.AddLabel(MenuWidgets.Stretch(parent, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), size, color, alignment);
}
