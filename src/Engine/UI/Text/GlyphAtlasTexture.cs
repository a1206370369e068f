using Ravo360.Engine.Rendering;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// The GPU copy of a <see cref="GlyphAtlas"/>: uploaded again only when the atlas's version moved,
/// in place while its size stays, as a new texture when it grew. Main thread, with the window's context.
/// </summary>
public sealed class GlyphAtlasTexture(GlyphAtlas atlas) : IDisposable
{
    private Texture2D? _texture;
    private int _uploadedVersion = -1;

    /// <summary>How many uploads happened, for checking that unchanged atlases are not re-sent.</summary>
    public int UploadCount { get; private set; }

    /// <summary>The texture with the atlas's current pixels.</summary>
    public unsafe Texture2D Update()
    {
        if (_texture != null && _uploadedVersion == atlas.Version) return _texture;
        if (_texture == null || _texture.Width != atlas.Width || _texture.Height != atlas.Height)
        {
            _texture?.Dispose();
            _texture = Texture2D.FromRgba(atlas.Pixels, atlas.Width, atlas.Height, mipmaps: false);
        }
        else
        {
            var gl = GraphicsDevice.Gl;
            gl.BindTexture(TextureTarget.Texture2D, _texture.Name);
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            fixed (byte* p = atlas.Pixels)
                gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)atlas.Width, (uint)atlas.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        _uploadedVersion = atlas.Version;
        UploadCount++;
        return _texture;
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
