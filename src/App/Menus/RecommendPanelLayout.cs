using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Sources;

namespace Ravo360.Menus;

/// <summary>
/// Builds the recommendation panel under a canvas: a heading over one row of cells, each a cover the size of the
/// resized cover images with its title below.
/// </summary>
public static class RecommendPanelLayout
{
    public const string PanelName = "AlbumRecommend";
    public const string Heading = "More stories";
    public const int DefaultCellCount = 3;
    public const float HeadingHeight = 56;

    /// <summary>A recommended album's cell is a grid cell: its cover at the resized covers' size, its title below.</summary>
    public static Vector2 CellSize => GridLayout.CellSize;

    /// <summary>From the panel's rect to its content: its shadow's margin, then the padding inside its drawn body.</summary>
    public static float Inset => MenuWidgets.PanelShadowMargin + UiStyle.SpacingLarge;

    public static Vector2 PanelSize(int cellCount) => new(
        2 * Inset + cellCount * CellSize.X + (cellCount - 1) * UiStyle.SpacingLarge,
        2 * Inset + HeadingHeight + UiStyle.SpacingMedium + CellSize.Y);

    /// <summary>The panel, centred on <paramref name="parent"/> at <paramref name="position"/>; its cells are found by the panel as it is made.</summary>
    public static AlbumRecommend Build(SceneObject parent, Vector2 position, int cellCount = DefaultCellCount)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panelRect = MenuWidgets.Place(parent, PanelName, centre, centre, position, PanelSize(cellCount));
        var panel = panelRect.AddComponent<Image>();
        MenuWidgets.Slice(panel, UiStyle.PanelShape);
        panel.Color = UiStyle.Panel;
        // A tap between the cells is still on the panel, not on empty space.
        panel.RaycastTarget = true;

        var headingRect = MenuWidgets.Stretch(panelRect.SceneObject, "Heading", new Vector2(0, 1), Vector2.One,
            new Vector2(Inset, -Inset - HeadingHeight), new Vector2(-Inset, -Inset));
        var heading = MenuWidgets.AddLabel(headingRect, UiStyle.FontSizeSubtitle, UiStyle.TextPrimary);
        heading.Text = Heading;
        heading.Bold = true;

        var rowTop = -Inset - HeadingHeight - UiStyle.SpacingMedium;
        for (var i = 0; i < cellCount; i++)
        {
            var left = Inset + i * (CellSize.X + UiStyle.SpacingLarge);
            var cell = GridLayout.AddCell(panelRect.SceneObject, "RecommendCell " + i, sceneCanvas: null).GetComponent<RectTransform>()!;
            cell.AnchorMin = cell.AnchorMax = cell.Pivot = new Vector2(0, 1);
            cell.SizeDelta = CellSize;
            cell.AnchoredPosition = new Vector2(left, rowTop);
        }
        return panelRect.AddComponent<AlbumRecommend>();
    }

    /// <summary>The panel as wide as its <paramref name="shownCells"/> first cells (at least one), about its middle.</summary>
    public static void Fit(RectTransform panel, int shownCells)
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.SizeDelta = PanelSize(Math.Max(1, shownCells));
    }
}
