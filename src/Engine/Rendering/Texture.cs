using Ravo360.Engine.Gl;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// How a texture is sampled. <see cref="MipmappedBilinear"/> filters within the nearest mip level: the mip
/// chain still keeps a texture shown small from shimmering, at about the cost of plain bilinear.
/// </summary>
public enum FilterMode { Point, Bilinear, Trilinear, MipmappedBilinear }

public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A GL texture the engine can bind. Wrapped names belong to whoever made them (a worker upload, a
/// plugin) and are never deleted here; names the engine allocated itself are deleted by <see cref="Dispose"/>.
/// </summary>
public abstract class Texture : IDisposable
{
    private uint _name;

    protected Texture(uint name, int width, int height, bool ownsName)
    {
        _name = name;
        Width = width;
        Height = height;
        OwnsName = ownsName;
    }

    public uint Name => _name;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public bool OwnsName { get; }
    public bool IsDisposed { get; private set; }
    internal abstract TextureTarget Target { get; }

    /// <summary>
    /// True for an sRGB colour texture: sampling returns linear values, which a shader drawing into a
    /// framebuffer that is not sRGB must encode again.
    /// </summary>
    public virtual bool IsSrgb => false;

    /// <summary>Points this wrapper at another existing name (for example the next upload of a double buffer).</summary>
    public void UpdateExternal(uint name, int width, int height)
    {
        if (OwnsName) throw new InvalidOperationException("Only wrapped textures can be re-pointed.");
        _name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Sets filtering and wrapping on the main context (the texture is bound as a side effect).</summary>
    public void SetSampling(FilterMode filter, WrapMode wrap)
    {
        var gl = GraphicsDevice.Gl;
        gl.BindTexture(Target, _name);
        var min = filter switch
        {
            FilterMode.Point => GLEnum.Nearest,
            FilterMode.Bilinear => GLEnum.Linear,
            FilterMode.MipmappedBilinear => GLEnum.LinearMipmapNearest,
            _ => GLEnum.LinearMipmapLinear,
        };
        gl.TexParameter(Target, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(Target, TextureParameterName.TextureMagFilter, (int)(filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear));
        var w = (int)(wrap == WrapMode.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge);
        gl.TexParameter(Target, TextureParameterName.TextureWrapS, w);
        gl.TexParameter(Target, TextureParameterName.TextureWrapT, w);
        if (Target == TextureTarget.TextureCubeMap) gl.TexParameter(Target, TextureParameterName.TextureWrapR, w);
        gl.BindTexture(Target, 0);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (OwnsName) GlNameDeleter.Release(_name);
        _name = 0;
        GC.SuppressFinalize(this);
    }
}
