using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>An offscreen colour target with depth. Rows are stored bottom-up: the top edge is v = 1.</summary>
public sealed class RenderTexture : IDisposable
{
    /// <param name="srgb">
    /// Whether the colour target holds sRGB values that sampling decodes to linear ones: what is drawn
    /// into it is stored as drawn (as into the window), and a pass that works on linear light reads it
    /// without decoding each texel itself.
    /// </param>
    public RenderTexture(int width, int height, bool srgb = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var gl = GraphicsDevice.Gl;
        Width = width;
        Height = height;
        Framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);

        var colour = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, colour);
        gl.TexStorage2D(TextureTarget.Texture2D, 1, srgb ? SizedInternalFormat.Srgb8Alpha8 : SizedInternalFormat.Rgba8, (uint)width, (uint)height);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0,
            TextureTarget.Texture2D, colour, 0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        ColorTexture = new OwnedTexture(colour, width, height);
        ColorTexture.SetSampling(FilterMode.Bilinear, WrapMode.Clamp);

        _depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment,
            RenderbufferTarget.Renderbuffer, _depth);

        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            Dispose();
            throw new InvalidOperationException($"Render texture {width}x{height} is incomplete: {status}.");
        }
    }

    private readonly uint _depth;

    public int Width { get; }
    public int Height { get; }
    public uint Framebuffer { get; private set; }
    public Texture ColorTexture { get; }

    /// <summary>Reads the colour target as RGBA rows, bottom row first.</summary>
    public unsafe byte[] ReadPixels()
    {
        var gl = GraphicsDevice.Gl;
        var pixels = new byte[Width * Height * 4];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Framebuffer);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels) gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        return pixels;
    }

    public void Dispose()
    {
        if (Framebuffer == 0) return;
        var gl = GraphicsDevice.Gl;
        gl.DeleteFramebuffer(Framebuffer);
        gl.DeleteRenderbuffer(_depth);
        ColorTexture?.Dispose();
        Framebuffer = 0;
    }

    private sealed class OwnedTexture(uint name, int width, int height) : Texture(name, width, height, ownsName: true)
    {
        internal override TextureTarget Target => TextureTarget.Texture2D;
    }
}
