using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;

namespace Ravo360.Bench;

/// <summary>
/// A world-space canvas shaped like the main menu: a title, a feed list of eight buttons on the left and
/// a 4 x 3 grid of album cells (background, thumbnail, title, second line). Rects are placed by hand, so
/// the figures hold the toolkit's own cost and no layout group's. Natural, each cell's and button's parts
/// sit under it, the way a menu is written; grouped, the same rects sit under one node per kind
/// (backgrounds, thumbnails, icons, text), so that with packed art each kind is one run of one texture.
/// </summary>
public sealed class UiBenchMenu
{
    public const int Columns = 4, Rows = 3, Cells = Columns * Rows, FeedButtons = 8;
    private const float Width = 1800, Height = 1040, Gap = UiStyle.SpacingMedium;

    public static readonly string[] FeedIcons = ["home", "star", "public", "photo_library", "explore", "favorite", "history", "settings"];

    private readonly UiBenchArt _art;
    private readonly Transform? _backgrounds, _thumbnailLayer, _icons, _text;
    private readonly List<RawImage> _thumbnails = [];
    private readonly List<Label> _titles = [];
    private readonly List<Label> _subtitles = [];

    public Canvas Canvas { get; }

    /// <summary>The canvas <paramref name="distance"/> metres in front of <paramref name="camera"/>, facing it, one canvas unit a millimetre.</summary>
    public UiBenchMenu(Engine.Core.Scene scene, Camera camera, float distance, UiBenchArt art, bool grouped)
    {
        _art = art;
        var root = scene.CreateObject(grouped ? "UiBenchCanvasGrouped" : "UiBenchCanvas");
        root.Layer = Layers.Default;
        Canvas = root.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        Canvas.WorldCamera = camera;
        Canvas.RectTransform.SizeDelta = new Vector2(Width, Height);
        var eye = camera.Transform;
        root.Transform.Position = eye.Position + eye.Forward * distance;
        root.Transform.Rotation = eye.Rotation;
        root.Transform.LocalScale = new Vector3(0.001f);

        var panel = AddImage(root.Transform, Vector2.Zero, "Panel", art.CellSprite, UiStyle.Panel, Vector2.Zero, new Vector2(Width, Height)).Transform;
        if (grouped)
        {
            _backgrounds = Child(panel, Vector2.Zero, "Backgrounds", Vector2.Zero, Vector2.Zero).Transform;
            _thumbnailLayer = Child(panel, Vector2.Zero, "Thumbnails", Vector2.Zero, Vector2.Zero).Transform;
            _icons = Child(panel, Vector2.Zero, "Icons", Vector2.Zero, Vector2.Zero).Transform;
            _text = Child(panel, Vector2.Zero, "Text", Vector2.Zero, Vector2.Zero).Transform;
        }
        var top = (Height / 2) - UiStyle.PanelPadding;
        var left = (-Width / 2) + UiStyle.PanelPadding;
        AddLabel(_text ?? panel, Vector2.Zero, "Title", "Stories", UiStyle.FontSizeTitle, UiStyle.TextPrimary,
            new Vector2(0, top - 30), new Vector2(Width - (2 * UiStyle.PanelPadding), 60));

        const float listWidth = 400;
        var contentTop = top - 60 - UiStyle.SpacingLarge;
        for (var i = 0; i < FeedButtons; i++)
        {
            var y = contentTop - (i * (UiStyle.ButtonHeight + UiStyle.SpacingSmall)) - (UiStyle.ButtonHeight / 2f);
            AddFeedButton(panel, i, new Vector2(left + (listWidth / 2), y), new Vector2(listWidth, UiStyle.ButtonHeight));
        }

        var gridLeft = left + listWidth + UiStyle.SpacingLarge;
        var gridWidth = (Width / 2) - UiStyle.PanelPadding - gridLeft;
        var gridHeight = contentTop - (-Height / 2 + UiStyle.PanelPadding);
        var cellSize = new Vector2((gridWidth - ((Columns - 1) * Gap)) / Columns, (gridHeight - ((Rows - 1) * Gap)) / Rows);
        for (var i = 0; i < Cells; i++)
        {
            var (row, column) = Math.DivRem(i, Columns);
            var centre = new Vector2(gridLeft + (column * (cellSize.X + Gap)) + (cellSize.X / 2), contentTop - (row * (cellSize.Y + Gap)) - (cellSize.Y / 2));
            AddCell(panel, i, centre, cellSize);
        }
        ShowPage(0);
    }

    /// <summary>Every cell's titles and thumbnail for page <paramref name="page"/>; each page's text is new to the layout cache.</summary>
    public void ShowPage(int page)
    {
        for (var i = 0; i < Cells; i++)
        {
            (_thumbnails[i].Texture, _thumbnails[i].UvRect) = _art.Thumbnail(page, i);
            _titles[i].Text = $"Album {(page * Cells) + i + 1}";
            _subtitles[i].Text = $"{3 + ((page + i) % 40)} photographs · page {page + 1}";
        }
    }

    // Positions below are the canvas's (from its centre); a part under its cell or button is placed relative to it.
    private void AddCell(Transform panel, int index, Vector2 centre, Vector2 size)
    {
        var cell = AddImage(_backgrounds ?? panel, Vector2.Zero, $"Cell{index}", _art.CellSprite, UiStyle.Surface, centre, size).Transform;
        var origin = _backgrounds is null ? centre : Vector2.Zero;
        var inner = size.X - (2 * UiStyle.SpacingSmall);
        var thumbHeight = inner / 2;
        var thumbTop = centre.Y + (size.Y / 2) - UiStyle.SpacingSmall;
        _thumbnails.Add(Child(_thumbnailLayer ?? cell, origin, "Thumbnail", new Vector2(centre.X, thumbTop - (thumbHeight / 2)), new Vector2(inner, thumbHeight)).AddComponent<RawImage>());
        var textTop = thumbTop - thumbHeight - UiStyle.SpacingSmall;
        _titles.Add(AddLabel(_text ?? cell, origin, "Title", "", UiStyle.FontSizeBody, UiStyle.TextPrimary, new Vector2(centre.X, textTop - 20), new Vector2(inner, 40)));
        _subtitles.Add(AddLabel(_text ?? cell, origin, "Subtitle", "", UiStyle.FontSizeSmall, UiStyle.TextSecondary, new Vector2(centre.X, textTop - 60), new Vector2(inner, 34)));
    }

    private void AddFeedButton(Transform panel, int index, Vector2 centre, Vector2 size)
    {
        var background = AddImage(_backgrounds ?? panel, Vector2.Zero, $"Feed{index}", _art.ButtonSprite, UiStyle.ButtonBackground(false).Normal, centre, size);
        var button = background.SceneObject.AddComponent<Button>();
        button.TintTarget = background;
        var origin = _backgrounds is null ? centre : Vector2.Zero;
        var iconX = centre.X - (size.X / 2) + UiStyle.ButtonPaddingHorizontal + (UiBenchArt.IconSize / 2f);
        var icon = AddImage(_icons ?? background.Transform, origin, "Icon", _art.Icons[index], UiStyle.TextPrimary, new Vector2(iconX, centre.Y), new Vector2(UiBenchArt.IconSize));
        icon.Type = ImageType.Simple;
        var labelLeft = iconX + (UiBenchArt.IconSize / 2f) + UiStyle.SpacingMedium;
        var labelWidth = centre.X + (size.X / 2) - UiStyle.ButtonPaddingHorizontal - labelLeft;
        AddLabel(_text ?? background.Transform, origin, "Label", $"Feed {index + 1}", UiStyle.FontSizeBody, UiStyle.TextPrimary,
            new Vector2(labelLeft + (labelWidth / 2), centre.Y), new Vector2(labelWidth, UiStyle.ButtonHeight - (2 * UiStyle.ButtonPaddingVertical)));
    }

    private static Image AddImage(Transform parent, Vector2 origin, string name, Sprite sprite, Color color, Vector2 centre, Vector2 size)
    {
        var image = Child(parent, origin, name, centre, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    private static Label AddLabel(Transform parent, Vector2 origin, string name, string text, float fontSize, Color color, Vector2 centre, Vector2 size)
    {
        var label = Child(parent, origin, name, centre, size).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Text = text;
        return label;
    }

    // Centred at canvas point centre; origin is where the parent's centre is on the canvas.
    private static SceneObject Child(Transform parent, Vector2 origin, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.SceneObject.CreateChild(name);
        obj.Layer = parent.SceneObject.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre - origin;
        return obj;
    }
}
