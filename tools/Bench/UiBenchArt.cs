using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;

namespace Ravo360.Bench;

/// <summary>
/// The menu benchmark's pictures: the rounded-rect backgrounds, the feed icons and two pages' worth of
/// thumbnails. Separate, the shapes and each thumbnail are textures of their own, as a menu gets them from
/// the toolkit and the thumbnail loader, and the icons one sheet; packed, each kind shares one texture
/// (shapes and icons on one sheet, thumbnails as tiles of one texture), so that graphics of one kind can
/// be drawn together.
/// </summary>
public sealed class UiBenchArt : IDisposable
{
    public const int ThumbWidth = 256, ThumbHeight = 128, IconSize = UiStyle.IconSize;

    /// <summary>Clear pixels between the thumbnails' tiles, so that filtering at a tile's edge does not reach its neighbour.</summary>
    private const int SheetGap = SpriteSheet.Gap;

    private readonly List<IDisposable> _owned = [];
    private readonly Texture2D[][] _thumbnails;
    private readonly Rect[] _tiles;

    public Sprite CellSprite { get; }
    public Sprite ButtonSprite { get; }
    public IReadOnlyList<Sprite> Icons { get; }

    public UiBenchArt(IReadOnlyList<string> iconNames, int thumbnailsPerPage, bool packed)
    {
        SpritePixels cell = RoundedRectSprites.Get(UiStyle.CellShape), button = RoundedRectSprites.Get(UiStyle.ButtonShape);
        var icons = iconNames.Select(n => MaterialIcons.Get(n, IconSize)).ToList();
        if (packed)
        {
            var sprites = Own(SpriteSheet.Pack([cell, button, .. icons])).Sprites;
            (CellSprite, ButtonSprite, Icons) = (sprites[0], sprites[1], sprites.Skip(2).ToList());
            _thumbnails = [[Own(PackedThumbnails(0f, thumbnailsPerPage, out _tiles))], [Own(PackedThumbnails(0.5f, thumbnailsPerPage, out _))]];
        }
        else
        {
            CellSprite = Own(Sprite.FromPixels(cell));
            ButtonSprite = Own(Sprite.FromPixels(button));
            // The icons as a menu takes them from the toolkit: one sheet for all of them.
            Icons = Own(SpriteSheet.Pack(icons)).Sprites;
            _thumbnails = [Thumbnails(0f, thumbnailsPerPage), Thumbnails(0.5f, thumbnailsPerPage)];
            _tiles = Enumerable.Repeat(new Rect(0, 0, 1, 1), thumbnailsPerPage).ToArray();
        }
    }

    /// <summary>Thumbnail <paramref name="index"/> of a page: the texture and the part of it to show.</summary>
    public (Texture2D Texture, Rect UvRect) Thumbnail(int page, int index)
    {
        var set = _thumbnails[page % _thumbnails.Length];
        return (set[Math.Min(index, set.Length - 1)], _tiles[index]);
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    private Texture2D[] Thumbnails(float hueOffset, int count)
    {
        var set = new Texture2D[count];
        var rgba = new byte[ThumbWidth * ThumbHeight * 4];
        for (var i = 0; i < count; i++)
        {
            Paint(rgba, ThumbWidth, 0, 0, Hue(hueOffset, i, count));
            set[i] = Own(Texture2D.FromRgba(rgba, ThumbWidth, ThumbHeight, mipmaps: false));
        }
        return set;
    }

    // Tiles in rows of four, with a gap between them; the UV rects count from the top-left corner.
    private static Texture2D PackedThumbnails(float hueOffset, int count, out Rect[] tiles)
    {
        const int columns = 4;
        var rows = (count + columns - 1) / columns;
        int width = columns * (ThumbWidth + SheetGap), height = rows * (ThumbHeight + SheetGap);
        var rgba = new byte[width * height * 4];
        tiles = new Rect[count];
        for (var i = 0; i < count; i++)
        {
            var (row, column) = Math.DivRem(i, columns);
            int x = column * (ThumbWidth + SheetGap), y = row * (ThumbHeight + SheetGap);
            Paint(rgba, width, x, y, Hue(hueOffset, i, count));
            tiles[i] = new Rect(x / (float)width, y / (float)height, ThumbWidth / (float)width, ThumbHeight / (float)height);
        }
        return Texture2D.FromRgba(rgba, width, height, mipmaps: false);
    }

    private static float Hue(float offset, int index, int count) => (offset + (index / (float)count)) % 1f;

    // A gradient of its own hue, like a decoded thumbnail.
    private static void Paint(byte[] rgba, int rowPixels, int left, int top, float hue)
    {
        for (var y = 0; y < ThumbHeight; y++)
        for (var x = 0; x < ThumbWidth; x++)
        {
            var p = (((top + y) * rowPixels) + left + x) * 4;
            rgba[p] = (byte)(255 * hue);
            rgba[p + 1] = (byte)(x * 255 / ThumbWidth);
            rgba[p + 2] = (byte)(y * 255 / ThumbHeight);
            rgba[p + 3] = 255;
        }
    }
}
