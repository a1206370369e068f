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
    /// <param name="mipmaps">
    /// Whether the colour texture has the full mip chain, sampled trilinearly; the scene renderer
    /// regenerates the levels after each camera pass into it, so a texture shown small (a menu seen
    /// from afar, bent on a curved surface) does not shimmer.
    /// </param>
    public RenderTexture(int width, int height, bool srgb = false, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var gl = GraphicsDevice.Gl;
        Width = width;
        Height = height;
        Framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);

        var colour = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, colour);
        var levels = mipmaps ? MipLevels(width, height) : 1;
        gl.TexStorage2D(TextureTarget.Texture2D, (uint)levels, srgb ? SizedInternalFormat.Srgb8Alpha8 : SizedInternalFormat.Rgba8, (uint)width, (uint)height);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0,
            TextureTarget.Texture2D, colour, 0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        ColorTexture = new OwnedTexture(colour, width, height, srgb);
        HasMipmaps = mipmaps;
        _samplesMipmaps = mipmaps;
        MipLevelCount = levels;
        if (srgb)
        {
            // The same storage seen as plain RGBA8: its texels read as stored, sRGB-encoded, undecoded.
            var view = gl.GenTexture();
            gl.TextureView(view, TextureTarget.Texture2D, colour, SizedInternalFormat.Rgba8, 0, (uint)levels, 0, 1);
            EncodedView = new OwnedTexture(view, width, height, srgb: false);
        }
        ApplySampling(mipmaps);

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

    /// <summary>
    /// For an sRGB target: a view of the colour texture's storage (mips included) that samples the stored,
    /// sRGB-encoded values as they are, within the nearest mip level. What shows such a texture in a
    /// framebuffer that is not sRGB (the window) samples this view: no decode on sampling and no encode
    /// after it. The chain itself is still built by <see cref="GenerateMipmaps"/> in linear light. Null
    /// for a linear target.
    /// </summary>
    public Texture? EncodedView { get; }
    public bool HasMipmaps { get; }
    public int MipLevelCount { get; }

    /// <summary>Levels of a full chain down to 1x1.</summary>
    public static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    private bool _samplesMipmaps;
    private bool _chainStale;

    /// <summary>
    /// Whether sampling reads the mip chain (only with one; on from the start). Rebuilding the chain costs
    /// about as much as drawing level 0 again, and a texture shown no smaller than its size never needs it:
    /// off, sampling reads level 0 with plain bilinear filtering and passes leave the smaller levels stale;
    /// turned on again, the chain is rebuilt at once if a pass drew since it last was (main thread).
    /// </summary>
    public bool SamplesMipmaps
    {
        get => _samplesMipmaps;
        set
        {
            if (!HasMipmaps || value == _samplesMipmaps || Framebuffer == 0) return;
            _samplesMipmaps = value;
            ApplySampling(value);
            if (value && _chainStale) GenerateMipmaps();
        }
    }

    private void ApplySampling(bool mipmaps)
    {
        ColorTexture.SetSampling(mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear, WrapMode.Clamp);
        EncodedView?.SetSampling(mipmaps ? FilterMode.MipmappedBilinear : FilterMode.Bilinear, WrapMode.Clamp);
    }

    /// <summary>Whether the levels below 0 lag behind what the last pass drew (while <see cref="SamplesMipmaps"/> is off).</summary>
    public bool MipChainStale => _chainStale;

    /// <summary>
    /// Rebuilds the smaller levels from level 0 (main thread); nothing without a mip chain. While
    /// <see cref="SamplesMipmaps"/> is off it only marks the chain stale.
    /// </summary>
    public void GenerateMipmaps()
    {
        if (!HasMipmaps || Framebuffer == 0) return;
        if (!_samplesMipmaps)
        {
            _chainStale = true;
            return;
        }
        _chainStale = false;
        var gl = GraphicsDevice.Gl;
        gl.BindTexture(TextureTarget.Texture2D, ColorTexture.Name);
        gl.GenerateMipmap(TextureTarget.Texture2D);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    /// <summary>Reads one mip level of the colour texture as RGBA rows, bottom row first.</summary>
    public unsafe byte[] ReadMipLevel(int level)
    {
        if ((uint)level >= (uint)MipLevelCount) throw new ArgumentOutOfRangeException(nameof(level));
        var gl = GraphicsDevice.Gl;
        int w = Math.Max(1, Width >> level), h = Math.Max(1, Height >> level);
        var pixels = new byte[w * h * 4];
        gl.BindTexture(TextureTarget.Texture2D, ColorTexture.Name);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels) gl.GetTexImage(TextureTarget.Texture2D, level, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return pixels;
    }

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
        EncodedView?.Dispose();
        ColorTexture?.Dispose();
        Framebuffer = 0;
    }

    private sealed class OwnedTexture(uint name, int width, int height, bool srgb) : Texture(name, width, height, ownsName: true)
    {
        public override bool IsSrgb => srgb;
        internal override TextureTarget Target => TextureTarget.Texture2D;
    }
}
