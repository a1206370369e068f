using System.Globalization;
using System.Text;
using Ravo360.Menus;
using SkiaSharp;

// Rasterises the sticker emoji from the colour emoji face into a square grid and writes the atlas the
// menus read: emoji_atlas_texture.png and its description emoji_atlas.txt (normalised rects, top row first).
// Usage: EmojiAtlas <output folder>   (the app's Assets folder when refreshing the built-in atlas)

const int Cell = 72;
const int Padding = 2;
const string Family = "Noto Color Emoji";

var folder = args.Length > 0 ? args[0] : ".";
using var typeface = SKFontManager.Default.MatchFamily(Family);
if (typeface is null || !string.Equals(typeface.FamilyName, Family, StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"the font family \"{Family}\" is not installed");
    return 1;
}

var emoji = EmojiItem.StickerMap.Select(p => p.Value).ToArray();
var columns = (int)Math.Ceiling(Math.Sqrt(emoji.Length));
var rows = (emoji.Length + columns - 1) / columns;
var pitch = Cell + 2 * Padding;
int width = columns * pitch, height = rows * pitch;

using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
using var canvas = new SKCanvas(bitmap);
canvas.Clear(SKColors.Transparent);
using var font = new SKFont(typeface, Cell * 0.82f);
using var paint = new SKPaint { IsAntialias = true };
var description = new StringBuilder();
for (var i = 0; i < emoji.Length; i++)
{
    int x = i % columns * pitch + Padding, y = i / columns * pitch + Padding;
    font.MeasureText(emoji[i], out var bounds, paint);
    // Centre the glyph's ink in its cell.
    var originX = x + (Cell - bounds.Width) / 2 - bounds.Left;
    var originY = y + (Cell - bounds.Height) / 2 - bounds.Top;
    canvas.DrawText(emoji[i], originX, originY, SKTextAlign.Left, font, paint);
    description.Append(CultureInfo.InvariantCulture, $"{EmojiAtlas.Codes(emoji[i])} {(float)x / width} {(float)y / height} {(float)Cell / width} {(float)Cell / height}\n");
}
canvas.Flush();

// Written whole: each file goes to a temporary name first and is renamed over the old one.
WriteWhole(Path.Combine(folder, "emoji_atlas_texture.png"), stream => bitmap.Encode(stream, SKEncodedImageFormat.Png, 100));
WriteWhole(Path.Combine(folder, "emoji_atlas.txt"), stream => stream.Write(Encoding.UTF8.GetBytes(description.ToString())));
Console.WriteLine($"{emoji.Length} emoji, {width}x{height} px, in {Path.GetFullPath(folder)}");
return 0;

static void WriteWhole(string path, Action<Stream> write)
{
    var temp = path + ".tmp";
    using (var stream = File.Create(temp)) write(stream);
    File.Move(temp, path, overwrite: true);
}
