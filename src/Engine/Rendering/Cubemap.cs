using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// A GL cubemap. Cubemap lookups follow a left-handed convention, like the engine's frame, so an
/// engine-space direction samples the faces unmirrored (a right-handed one would need its z negated).
/// </summary>
public sealed class Cubemap : Texture
{
    private Cubemap(uint name, int size, bool ownsName) : base(name, size, size, ownsName) { }

    internal override TextureTarget Target => TextureTarget.TextureCubeMap;

    /// <summary>Wraps an existing GL cubemap name without allocating anything.</summary>
    public static Cubemap CreateExternal(uint name, int faceSize) => new(name, faceSize, ownsName: false);

    /// <summary>Uploads six square RGBA faces in GL order (+X, -X, +Y, -Y, +Z, -Z) on the main context.</summary>
    public static unsafe Cubemap FromFaces(IReadOnlyList<byte[]> faces, int faceSize)
    {
        if (faces.Count != 6) throw new ArgumentException("A cubemap needs six faces.");
        var gl = GraphicsDevice.Gl;
        var name = gl.GenTexture();
        gl.BindTexture(TextureTarget.TextureCubeMap, name);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        for (var i = 0; i < 6; i++)
        {
            if (faces[i].Length < faceSize * faceSize * 4) throw new ArgumentException($"Face {i} is too small.");
            fixed (byte* p = faces[i])
                gl.TexImage2D(TextureTarget.TextureCubeMapPositiveX + i, 0, InternalFormat.Rgba8, (uint)faceSize,
                    (uint)faceSize, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        gl.BindTexture(TextureTarget.TextureCubeMap, 0);
        var cube = new Cubemap(name, faceSize, ownsName: true);
        cube.SetSampling(FilterMode.Bilinear, WrapMode.Clamp);
        return cube;
    }
}
