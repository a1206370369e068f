using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Sources.Feeds;

namespace Ravo360.Menus;

/// <summary>
/// Builds the main menu on a canvas, in the toolkit's style: a panel over the whole canvas, the feed list down
/// its left side, and beside it, top to bottom, a title row (the main title, the loading cursor and the
/// device-binding button), the grid (scaled down to the room left by the list, since the canvas keeps its
/// size) and the paging title. The help text and the settings panel take the grid's place when shown.
/// The grid's type is sized in its own units for this scale (see <see cref="GridLayout.CaptionFontSize"/>).
/// Sizes are canvas units, y down from the top left corner. Without a GL device (logic tests) the shapes
/// are left out and the graphics draw as plain rectangles.
/// </summary>
public static class SceneCanvasLayout
{
    public const float Padding = UiStyle.PanelPadding;
    /// <summary>One line of the title's type: its font's line is about 1.36 em, and a shorter box shows nothing.</summary>
    public const float TitleHeight = 64;
    public const float RowHeight = 48;
    public const float CursorSize = 48;
    public const float BindingWidth = 280;
    private const int CursorDots = 8;
    private const float DotSize = 10;
    private static readonly RoundedRectStyle DotShape = new(DotSize / 2);

    public const string HelpMessage =
        "This is the main menu. Choose a feed on the left, then a story or photo from its pages; " +
        "the arrows beside the pages turn them.\n" +
        "To point: move the mouse and click; or look at an entry and press Enter; " +
        "or aim a controller's laser (C switches controllers) and pull its trigger (Space).\n" +
        "F1 lists every control.";

    /// <summary>How far a hovered feed-list button slides out to the right beyond its column.</summary>
    public static float ListButtonSlide => FeedListLayout.ButtonSlide;

    /// <summary>Left edge of everything beside the feed list: the list's column, its slide and a gap.</summary>
    public static float ContentLeft => Padding + FeedListLayout.ButtonWidth + ListButtonSlide + UiStyle.SpacingLarge;

    /// <summary>The factor the grid is drawn at on a canvas of <paramref name="canvasSize"/>: as large as the room beside the list allows.</summary>
    public static float GridScale(Vector2 canvasSize)
    {
        var width = canvasSize.X - Padding - ContentLeft;
        // One row under the grid: the paging title; the binding button shares the title row.
        var height = canvasSize.Y - 2 * Padding - TitleHeight - UiStyle.SpacingMedium - (RowHeight + UiStyle.SpacingMedium);
        return Math.Min(1f, Math.Min(width / GridLayout.Size.X, height / GridLayout.Size.Y));
    }

    /// <summary>The menu under <paramref name="canvas"/>, its <see cref="SceneCanvas"/> on the canvas's object with every reference set.</summary>
    public static SceneCanvas Build(Canvas canvas, FeedListDataSource? feeds)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var canvasObject = canvas.SceneObject;
        var size = canvas.RectTransform.Rect.Size;
        var menu = canvasObject.AddComponent<SceneCanvas>();

        var panelRect = MenuWidgets.Stretch(canvasObject, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var panel = panelRect.AddComponent<Image>();
        MenuWidgets.Slice(panel, UiStyle.PanelShape);
        panel.Color = UiStyle.Panel;
        panel.RaycastTarget = false;
        var root = panelRect.SceneObject;

        menu.feedList = FeedListLayout.AddFeedList(root, feeds, new Vector2(Padding, Padding));

        var left = ContentLeft;
        var width = size.X - Padding - left;
        var scale = GridScale(size);
        var gridSize = GridLayout.Size * scale;
        var cellsWidth = (GridLayout.Columns * GridLayout.CellSize.X + (GridLayout.Columns - 1) * GridLayout.Spacing.X) * scale;
        var gridTop = Padding + TitleHeight + UiStyle.SpacingMedium;
        var pagingTop = gridTop + gridSize.Y + UiStyle.SpacingMedium;

        var bindingLeft = left + width - BindingWidth;
        var cursorLeft = bindingLeft - UiStyle.SpacingMedium - CursorSize;
        var title = Place(root, "MainTitle", left, Padding, cursorLeft - UiStyle.SpacingMedium - left, TitleHeight);
        menu.MainTitle = MenuWidgets.AddLabel(title, UiStyle.FontSizeTitle, UiStyle.TextPrimary);
        menu.MainTitle.Bold = true;
        menu.LoadingCursor = AddLoadingCursor(root, cursorLeft, Padding + (TitleHeight - CursorSize) / 2);

        // The grid keeps its own units; its holder scales it, so the cells, their hit tests and text shrink together.
        var gridArea = Place(root, "GridArea", left, gridTop, GridLayout.Size.X, GridLayout.Size.Y);
        gridArea.Transform.LocalScale = new Vector3(scale, scale, 1);
        var grid = GridLayout.Build(gridArea.SceneObject, menu);
        menu.pageView = grid.PageView;
        menu.pageControl = grid.PageControl;
        grid.First.OnClick += menu.ButtonFirstPage;
        grid.Prev.OnClick += menu.ButtonPrevPage;
        grid.Next.OnClick += menu.ButtonNextPage;
        grid.Last.OnClick += menu.ButtonLastPage;
        grid.Refresh.OnClick += menu.ButtonRefresh;

        // Over the cells, which the empty source leaves hidden; the page buttons stay in view beside it.
        var help = Place(root, "HelpText", left, gridTop, cellsWidth, gridSize.Y);
        menu.HelpText = MenuWidgets.AddLabel(help, UiStyle.FontSizeBody, UiStyle.TextPrimary);
        menu.HelpText.VerticalAlignment = VerticalAlignment.Top;
        menu.HelpText.WordWrap = true;
        menu.HelpText.Overflow = TextOverflow.Truncate;
        menu.HelpText.LineSpacing = UiStyle.LineSpacing;
        menu.HelpText.Text = HelpMessage;
        help.SceneObject.SetActive(false);

        menu.SettingsPanel = AddSettingsPanel(root, left, gridTop, gridSize);

        var paging = Place(root, "PagingTitle", left, pagingTop, cellsWidth, RowHeight);
        menu.PagingTitle = AddLabel(paging.SceneObject, UiStyle.FontSizeBody, UiStyle.TextSecondary, HorizontalAlignment.Center);
        AddButton(paging, UiStyle.ButtonBackground(alternativeService: false)).OnClick += menu.TapPagingTitle;

        var binding = Place(root, "BindingItem", bindingLeft, Padding + (TitleHeight - RowHeight) / 2, BindingWidth, RowHeight);
        var bindingText = AddLabel(binding.SceneObject, UiStyle.FontSizeBody, UiStyle.TextPrimary, HorizontalAlignment.Center);
        bindingText.Text = "Bind this device";
        AddButton(binding, UiStyle.ButtonBackground(alternativeService: false)).OnClick += () => menu.TapOnDeviceBindingButton(bindingText);
        menu.BindingItem = binding.SceneObject;
        binding.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>A ring of dots fading round from the leading one, turned by a <see cref="LoadingSpinner"/>; hidden until a load shows it.</summary>
    private static SceneObject AddLoadingCursor(SceneObject parent, float x, float y)
    {
        // Pivoted at its middle, which it turns about.
        var middle = new Vector2(0.5f, 0.5f);
        var ring = MenuWidgets.Place(parent, "LoadingCursor", new Vector2(0, 1), middle, new Vector2(x + CursorSize / 2, -y - CursorSize / 2), new Vector2(CursorSize, CursorSize));
        var radius = (CursorSize - DotSize) / 2;
        for (var i = 0; i < CursorDots; i++)
        {
            // Counter-clockwise from the top, each dimmer than the last: the trail behind a clockwise turn.
            var angle = MathF.PI / 2 + i * 2 * MathF.PI / CursorDots;
            var dot = MenuWidgets.Place(ring.SceneObject, "Dot " + i, middle, middle, radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), new Vector2(DotSize, DotSize));
            var image = dot.AddComponent<Image>();
            // Drawn whole, not sliced: a rounded square as small as its corners is a round dot.
            image.Sprite = MenuWidgets.Shape(DotShape);
            image.Color = AppColor.MainColor.WithAlpha(1f - i * 0.8f / CursorDots);
            image.RaycastTarget = false;
        }
        ring.AddComponent<LoadingSpinner>();
        ring.SceneObject.SetActive(false);
        return ring.SceneObject;
    }

    /// <summary>Where the debug settings will go: a surface over the grid with its heading, hidden.</summary>
    private static SceneObject AddSettingsPanel(SceneObject parent, float x, float y, Vector2 size)
    {
        var rect = Place(parent, "SettingsPanel", x, y, size.X, size.Y);
        var surface = rect.AddComponent<Image>();
        MenuWidgets.Slice(surface, UiStyle.ButtonShape);
        surface.Color = UiStyle.Surface;
        var heading = Place(rect.SceneObject, "Heading", UiStyle.PanelPadding, UiStyle.PanelPadding, size.X - 2 * UiStyle.PanelPadding, TitleHeight);
        AddLabel(heading.SceneObject, UiStyle.FontSizeSubtitle, UiStyle.TextPrimary, HorizontalAlignment.Left).Text = "Settings";
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>A button over the whole of <paramref name="rect"/>, its background taking <paramref name="looks"/>.</summary>
    private static Button AddButton(RectTransform rect, ColorStates looks)
    {
        var background = rect.AddComponent<Image>();
        MenuWidgets.Slice(background, UiStyle.ButtonShape);
        var button = rect.AddComponent<Button>();
        button.TintTarget = background;
        button.Colors = new ColorBlock(looks.Normal, looks.Highlighted, AppColor.MainColor, looks.Disabled);
        return button;
    }

    /// <summary>A one-line label on a child filling <paramref name="parent"/>, less a small inset at the sides when centred.</summary>
    private static Label AddLabel(SceneObject parent, int size, Color color, HorizontalAlignment alignment)
    {
        var inset = new Vector2(alignment == HorizontalAlignment.Center ? UiStyle.SpacingSmall : 0, 0);
        return MenuWidgets.AddLabel(MenuWidgets.Stretch(parent, "Text", Vector2.Zero, Vector2.One, inset, -inset), size, color, alignment);
    }

    /// <summary>A rect whose top left corner is <paramref name="x"/>, <paramref name="y"/> (y down) from its parent's top left corner.</summary>
    private static RectTransform Place(SceneObject parent, string name, float x, float y, float width, float height) =>
        MenuWidgets.Place(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
}
