using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

public sealed class Texture2D : Texture
{
    private Texture2D(uint name, int width, int height, bool ownsName) : base(name, width, height, ownsName) { }

    internal override TextureTarget Target => TextureTarget.Texture2D;

    /// <summary>Wraps an existing GL 2D texture name without allocating anything.</summary>
    public static Texture2D CreateExternal(uint name, int width, int height) => new(name, width, height, ownsName: false);

    /// <summary>
    /// Uploads packed RGBA rows (first row = top of the image, at v = 0) on the main context. Meant for
    /// small or generated images; large photographs go through worker uploads.
    /// </summary>
    public static unsafe Texture2D FromRgba(ReadOnlySpan<byte> rgba, int width, int height, bool mipmaps = true)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"RGBA buffer of {rgba.Length} bytes does not hold {width}x{height} pixels.");
        var gl = GraphicsDevice.Gl;
        var name = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, name);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = rgba)
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0,
                PixelFormat.Rgba, PixelType.UnsignedByte, p);
        if (mipmaps) gl.GenerateMipmap(TextureTarget.Texture2D);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        var texture = new Texture2D(name, width, height, ownsName: true);
        texture.SetSampling(mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear, WrapMode.Clamp);
        return texture;
    }
}
