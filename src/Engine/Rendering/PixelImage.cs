using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// Packed RGBA pixels in memory, first row at the top: for generated pictures and for reading back
/// screenshots. Text drawing uses the window library's built-in font, so it needs an open window.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void FillRect(int x, int y, int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            SetPixel(xx, yy, r, g, b, a);
    }

    /// <summary>Draws text with its top left at (x, y), <paramref name="size"/> pixels tall.</summary>
    public unsafe void DrawText(string text, int x, int y, int size, byte r, byte g, byte b)
    {
        fixed (byte* p = Pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ImageDrawText(ref image, text, x, y, size, new Raylib_cs.Color(r, g, b, (byte)255));
        }
    }

    /// <summary>Loads a PNG (or another format the window library reads) as RGBA.</summary>
    public static unsafe PixelImage Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new IOException($"Cannot read image '{path}'.");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new PixelImage(image.Width, image.Height);
            Marshal.Copy((nint)image.Data, result.Pixels, 0, result.Pixels.Length);
            return result;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public unsafe bool SavePng(string path)
    {
        fixed (byte* p = Pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
    }
}
