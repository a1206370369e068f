using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Sprites;

namespace Ravo360.Engine.UI;

/// <summary>
/// Several generated pictures (icons, panel shapes) uploaded side by side into one texture, each a sprite
/// over its part that keeps its nine-slice border: the images that show them batch into one draw. Rows
/// wrap at <see cref="MaxWidth"/>; a gap of transparent pixels keeps neighbours from bleeding into each
/// other under bilinear filtering.
/// </summary>
public sealed class SpriteSheet : IDisposable
{
    public const int Gap = 2;
    public const int MaxWidth = 4096;

    private SpriteSheet(Texture2D texture, IReadOnlyList<Sprite> sprites)
    {
        Texture = texture;
        Sprites = sprites;
    }

    public Texture2D Texture { get; }

    /// <summary>One sprite per picture, in the order given.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>Packs <paramref name="pictures"/> in shelves and uploads them (main thread, with the window's GL context).</summary>
    public static SpriteSheet Pack(IReadOnlyList<SpritePixels> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Count == 0) throw new ArgumentException("A sheet needs at least one picture.", nameof(pictures));
        var places = new (int X, int Y)[pictures.Count];
        int x = 0, y = 0, shelf = 0, width = 0;
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (x > 0 && x + p.Width > MaxWidth)
            {
                (x, y, shelf) = (0, y + shelf + Gap, 0);
            }
            places[i] = (x, y);
            x += p.Width + Gap;
            shelf = Math.Max(shelf, p.Height);
            width = Math.Max(width, x - Gap);
        }
        var height = y + shelf;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            for (var row = 0; row < p.Height; row++)
                Array.Copy(p.Pixels, row * p.Width * 4, rgba, (((places[i].Y + row) * width) + places[i].X) * 4, p.Width * 4);
        }
        // No mipmaps, as for any sprite: UI is drawn near its pixel size.
        var texture = Texture2D.FromRgba(rgba, width, height, mipmaps: false);
        var sprites = new Sprite[pictures.Count];
        for (var i = 0; i < pictures.Count; i++)
        {
            var (p, b) = (pictures[i], pictures[i].Border);
            sprites[i] = Sprite.Create(texture, new Rect(places[i].X, places[i].Y, p.Width, p.Height), new Vector2(0.5f, 0.5f), 100,
                new Vector4(b.Left, b.Bottom, b.Right, b.Top));
        }
        return new SpriteSheet(texture, sprites);
    }

    public void Dispose() => Texture.Dispose();
}
