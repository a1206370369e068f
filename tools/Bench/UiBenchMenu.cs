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
/// the figures hold the toolkit's own cost and no layout group's. The hierarchy is the natural one
/// (each cell's parts under the cell), the way a menu would be built.
/// </summary>
public sealed class UiBenchMenu : IDisposable
{
    public const int Columns = 4, Rows = 3, Cells = Columns * Rows, FeedButtons = 8;
    private const float Width = 1800, Height = 1040, Gap = UiStyle.SpacingMedium;
    private const int ThumbWidth = 256, ThumbHeight = 128;

    private static readonly string[] FeedIcons = ["home", "star", "public", "photo_library", "explore", "favorite", "history", "settings"];

    private readonly Sprite _cellSprite, _buttonSprite;
    private readonly List<Sprite> _iconSprites = [];
    private readonly List<RawImage> _thumbnails = [];
    private readonly List<Label> _titles = [];
    private readonly List<Label> _subtitles = [];
    private readonly Texture2D[][] _thumbnailSets;

    public Canvas Canvas { get; }

    /// <summary>The canvas <paramref name="distance"/> metres in front of <paramref name="camera"/>, facing it, one canvas unit a millimetre.</summary>
    public UiBenchMenu(Engine.Core.Scene scene, Camera camera, float distance)
    {
        _cellSprite = Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.CellShape));
        _buttonSprite = Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.ButtonShape));
        _thumbnailSets = [Thumbnails(0f), Thumbnails(0.5f)];

        var root = scene.CreateObject("UiBenchCanvas");
        root.Layer = Layers.Default;
        Canvas = root.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        Canvas.WorldCamera = camera;
        Canvas.RectTransform.SizeDelta = new Vector2(Width, Height);
        var eye = camera.Transform;
        root.Transform.Position = eye.Position + eye.Forward * distance;
        root.Transform.Rotation = eye.Rotation;
        root.Transform.LocalScale = new Vector3(0.001f);

        var panel = AddImage(root.Transform, "Panel", _cellSprite, UiStyle.Panel, Vector2.Zero, new Vector2(Width, Height));
        var top = (Height / 2) - UiStyle.PanelPadding;
        var left = (-Width / 2) + UiStyle.PanelPadding;
        AddLabel(panel.Transform, "Title", "Stories", UiStyle.FontSizeTitle, UiStyle.TextPrimary,
            new Vector2(0, top - 30), new Vector2(Width - (2 * UiStyle.PanelPadding), 60));

        const float listWidth = 400;
        var contentTop = top - 60 - UiStyle.SpacingLarge;
        for (var i = 0; i < FeedButtons; i++)
        {
            var y = contentTop - (i * (UiStyle.ButtonHeight + UiStyle.SpacingSmall)) - (UiStyle.ButtonHeight / 2f);
            AddFeedButton(panel.Transform, i, new Vector2(left + (listWidth / 2), y), new Vector2(listWidth, UiStyle.ButtonHeight));
        }

        var gridLeft = left + listWidth + UiStyle.SpacingLarge;
        var gridWidth = (Width / 2) - UiStyle.PanelPadding - gridLeft;
        var gridHeight = contentTop - (-Height / 2 + UiStyle.PanelPadding);
        var cellSize = new Vector2((gridWidth - ((Columns - 1) * Gap)) / Columns, (gridHeight - ((Rows - 1) * Gap)) / Rows);
        for (var i = 0; i < Cells; i++)
        {
            var (row, column) = Math.DivRem(i, Columns);
            var centre = new Vector2(gridLeft + (column * (cellSize.X + Gap)) + (cellSize.X / 2), contentTop - (row * (cellSize.Y + Gap)) - (cellSize.Y / 2));
            AddCell(panel.Transform, i, centre, cellSize);
        }
        ShowPage(0);
    }

    /// <summary>Every cell's titles and thumbnail for page <paramref name="page"/>; each page's text is new to the layout cache.</summary>
    public void ShowPage(int page)
    {
        var set = _thumbnailSets[page % _thumbnailSets.Length];
        for (var i = 0; i < Cells; i++)
        {
            _thumbnails[i].Texture = set[i];
            _titles[i].Text = $"Album {(page * Cells) + i + 1}";
            _subtitles[i].Text = $"{3 + ((page + i) % 40)} photographs · page {page + 1}";
        }
    }

    public void Dispose()
    {
        _cellSprite.Dispose();
        _buttonSprite.Dispose();
        foreach (var s in _iconSprites) s.Dispose();
        foreach (var set in _thumbnailSets)
            foreach (var t in set) t.Dispose();
    }

    private void AddCell(Transform parent, int index, Vector2 centre, Vector2 size)
    {
        var cell = AddImage(parent, $"Cell{index}", _cellSprite, UiStyle.Surface, centre, size).Transform;
        var inner = size.X - (2 * UiStyle.SpacingSmall);
        var thumbHeight = inner / 2;
        var thumbTop = (size.Y / 2) - UiStyle.SpacingSmall;
        var thumbObj = Child(cell, "Thumbnail", new Vector2(0, thumbTop - (thumbHeight / 2)), new Vector2(inner, thumbHeight));
        _thumbnails.Add(thumbObj.AddComponent<RawImage>());
        var textTop = thumbTop - thumbHeight - UiStyle.SpacingSmall;
        _titles.Add(AddLabel(cell, "Title", "", UiStyle.FontSizeBody, UiStyle.TextPrimary, new Vector2(0, textTop - 20), new Vector2(inner, 40)));
        _subtitles.Add(AddLabel(cell, "Subtitle", "", UiStyle.FontSizeSmall, UiStyle.TextSecondary, new Vector2(0, textTop - 60), new Vector2(inner, 34)));
    }

    private void AddFeedButton(Transform parent, int index, Vector2 centre, Vector2 size)
    {
        var background = AddImage(parent, $"Feed{index}", _buttonSprite, UiStyle.ButtonBackground(false).Normal, centre, size);
        var button = background.SceneObject.AddComponent<Button>();
        button.TintTarget = background;
        var iconSprite = Sprite.FromPixels(MaterialIcons.Get(FeedIcons[index], UiStyle.IconSize));
        _iconSprites.Add(iconSprite);
        var iconX = (-size.X / 2) + UiStyle.ButtonPaddingHorizontal + (UiStyle.IconSize / 2f);
        var icon = AddImage(background.Transform, "Icon", iconSprite, UiStyle.TextPrimary, new Vector2(iconX, 0), new Vector2(UiStyle.IconSize));
        icon.Type = ImageType.Simple;
        var labelLeft = iconX + (UiStyle.IconSize / 2f) + UiStyle.SpacingMedium;
        var labelWidth = (size.X / 2) - UiStyle.ButtonPaddingHorizontal - labelLeft;
        AddLabel(background.Transform, "Label", $"Feed {index + 1}", UiStyle.FontSizeBody, UiStyle.TextPrimary,
            new Vector2(labelLeft + (labelWidth / 2), 0), new Vector2(labelWidth, UiStyle.ButtonHeight - (2 * UiStyle.ButtonPaddingVertical)));
    }

    private static Image AddImage(Transform parent, string name, Sprite sprite, Color color, Vector2 centre, Vector2 size)
    {
        var image = Child(parent, name, centre, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    private static Label AddLabel(Transform parent, string name, string text, float fontSize, Color color, Vector2 centre, Vector2 size)
    {
        var label = Child(parent, name, centre, size).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Text = text;
        return label;
    }

    // Centred on the parent's centre; positions are relative to it.
    private static SceneObject Child(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.SceneObject.CreateChild(name);
        obj.Layer = parent.SceneObject.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre;
        return obj;
    }

    // Twelve gradients, each of its own hue, like decoded thumbnails.
    private static Texture2D[] Thumbnails(float hueOffset)
    {
        var set = new Texture2D[Cells];
        var rgba = new byte[ThumbWidth * ThumbHeight * 4];
        for (var i = 0; i < Cells; i++)
        {
            var hue = (hueOffset + (i / (float)Cells)) % 1f;
            for (var y = 0; y < ThumbHeight; y++)
            for (var x = 0; x < ThumbWidth; x++)
            {
                var p = ((y * ThumbWidth) + x) * 4;
                rgba[p] = (byte)(255 * hue);
                rgba[p + 1] = (byte)(x * 255 / ThumbWidth);
                rgba[p + 2] = (byte)(y * 255 / ThumbHeight);
                rgba[p + 3] = 255;
            }
            set[i] = Texture2D.FromRgba(rgba, ThumbWidth, ThumbHeight, mipmaps: false);
        }
        return set;
    }
}
