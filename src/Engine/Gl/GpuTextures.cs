using System.Collections.Concurrent;
using System.Diagnostics;
using Silk.NET.OpenGL;
using GlPixelFormat = Silk.NET.OpenGL.PixelFormat;

namespace Ravo360.Engine.Gl;

public enum GpuTextureKind { Texture2D, Cubemap }

/// <summary>What a texture name holds: its kind, level-0 size (for a cubemap both are the face side) and allocated mip levels.</summary>
public readonly record struct GpuTextureInfo(GpuTextureKind Kind, int Width, int Height, int Levels)
{
    public int LevelWidth(int level) => Math.Max(1, Width >> level);

    public int LevelHeight(int level) => Math.Max(1, Height >> level);
}

/// <summary>
/// Raw GL textures for loaders: RGBA8 2D textures and cubemaps with immutable storage, filled level by
/// level from native memory, usable on any thread that has a GL context (<see cref="GlContexts.Current"/>:
/// the window thread, or a worker after <see cref="GlContexts.MakeWorkerContextCurrent"/>).
/// </summary>
/// <remarks>
/// Measured with Mesa llvmpipe: a glTexImage2D on a worker stalls the window thread for the whole
/// upload, and one big glTexSubImage2D stalls it for its final copy (the driver holds a lock the
/// window thread's draws need). So storage is allocated with glTexStorage2D and filled in strips of at
/// most <see cref="StripBytes"/>, with a short sleep between strips on worker threads, which lets
/// the window thread take its frame in between. glGenerateMipmap would stall the window thread too
/// (about 100 ms for 8K): callers build their mip levels on the CPU and upload each level here.
/// <para>
/// Every name created here is remembered with its <see cref="GpuTextureInfo"/> until <see cref="Delete"/>,
/// so uploads are checked against the allocation. Deleting works from any thread: without a context the
/// name is queued and the window thread deletes it in its next frame (<see cref="DrainDeletions"/>).
/// Deleting is not free: the driver releases the memory in the call (about 15 ms for an 8192 x 4096
/// texture with its chain), so big textures are best deleted on the worker that made them.
/// </para>
/// </remarks>
public static unsafe class GpuTextures
{
    /// <summary>
    /// Bytes copied between two yields on a worker: 256 rows of an 8192-wide level. Strips of whole rows
    /// up to this size are uploaded per glTexSubImage2D call; the count runs on across levels and faces,
    /// so many small levels share one yield, and restarts after the thread has done other work for a while.
    /// </summary>
    public const int StripBytes = 8 << 20;

    /// <summary>How long <see cref="WaitForCompletion()"/> waits: generous, it only guards against a wedged driver.</summary>
    public static readonly TimeSpan CompletionTimeout = TimeSpan.FromSeconds(30);

    private static readonly ConcurrentDictionary<uint, GpuTextureInfo> Allocations = new();

    // Used as a set: a name queued twice is deleted once.
    private static readonly ConcurrentDictionary<uint, byte> PendingDeletion = new();

    // A gap between two copies long enough for the window thread to have taken the driver's lock.
    private static readonly TimeSpan QuietGap = TimeSpan.FromMilliseconds(1);

    [ThreadStatic] private static long bytesSinceYield;
    [ThreadStatic] private static long lastCopyEnd;

    private static volatile int maxTextureSize;
    private static volatile int maxCubemapSize;

    /// <summary>Levels of the full mip chain of a width x height texture, down to 1 x 1.</summary>
    public static int FullChainLevels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return 1 + (int)Math.Log2(Math.Max(width, height));
    }

    /// <summary>
    /// GL_MAX_TEXTURE_SIZE: read on the window thread as its context is captured (<see cref="ReadLimits"/>),
    /// so threads without a context (decoders) see it too; 0 when no context was ever seen.
    /// </summary>
    public static int MaxTextureSize => maxTextureSize != 0 ? maxTextureSize : maxTextureSize = QueryInteger(GetPName.MaxTextureSize);

    /// <summary>GL_MAX_CUBE_MAP_TEXTURE_SIZE, read like <see cref="MaxTextureSize"/>.</summary>
    public static int MaxCubemapSize => maxCubemapSize != 0 ? maxCubemapSize : maxCubemapSize = QueryInteger(GetPName.MaxCubeMapTextureSize);

    /// <summary>Reads both size limits from the calling thread's context, once; later reads on any thread see them.</summary>
    internal static void ReadLimits()
    {
        _ = MaxTextureSize;
        _ = MaxCubemapSize;
    }

    /// <summary>Names queued by <see cref="Delete"/> on threads without a context, not yet deleted.</summary>
    public static int PendingDeletions => PendingDeletion.Count;

    /// <summary>
    /// A new RGBA8 2D texture with immutable storage for <paramref name="levels"/> levels (clamped to the
    /// full chain), its contents undefined, sampled linearly from level 0 only until <see cref="SetSampling"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No GL context on this thread, or GL refused the storage.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1 or above <see cref="MaxTextureSize"/>.</exception>
    public static uint Create2D(int width, int height, int levels)
    {
        GL gl = RequireGl();
        CheckSize(width, MaxTextureSize, nameof(width));
        CheckSize(height, MaxTextureSize, nameof(height));
        var info = new GpuTextureInfo(GpuTextureKind.Texture2D, width, height, Math.Clamp(levels, 1, FullChainLevels(width, height)));
        return Create(gl, info);
    }

    /// <summary>A new RGBA8 cubemap with immutable storage, faces of <paramref name="side"/>, levels clamped to the full chain.</summary>
    /// <exception cref="InvalidOperationException">No GL context on this thread, or GL refused the storage.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A side below 1 or above <see cref="MaxCubemapSize"/>.</exception>
    public static uint CreateCubemap(int side, int levels)
    {
        GL gl = RequireGl();
        CheckSize(side, MaxCubemapSize, nameof(side));
        var info = new GpuTextureInfo(GpuTextureKind.Cubemap, side, side, Math.Clamp(levels, 1, FullChainLevels(side, side)));
        return Create(gl, info);
    }

    /// <summary>The allocation of a name created here and not yet deleted.</summary>
    public static bool TryGetInfo(uint name, out GpuTextureInfo info) => Allocations.TryGetValue(name, out info);

    /// <summary>
    /// Like <see cref="TryGetInfo"/>, and for a name made elsewhere (an engine texture) asks the calling
    /// thread's GL what it holds: false when it is not a texture of <paramref name="kind"/> with a level 0.
    /// Mutable textures count their consecutive defined levels. Names queued for deletion are refused.
    /// </summary>
    public static bool TryDescribe(uint name, GpuTextureKind kind, out GpuTextureInfo info)
    {
        if (name == 0 || PendingDeletion.ContainsKey(name))
        {
            info = default;
            return false;
        }

        if (Allocations.TryGetValue(name, out info))
        {
            return info.Kind == kind;
        }

        GL? gl = GlContexts.Current;
        if (gl is null || !gl.IsTexture(name))
        {
            return false;
        }

        TextureTarget target = BindingTarget(kind);
        DrainErrors(gl);
        int previous = gl.GetInteger(BindingQuery(kind));
        gl.BindTexture(target, name);
        try
        {
            // Binding a name of another kind is an error that changes nothing.
            if (gl.GetError() != GLEnum.NoError)
            {
                return false;
            }

            TextureTarget levelTarget = kind == GpuTextureKind.Cubemap ? TextureTarget.TextureCubeMapPositiveX : target;
            gl.GetTexLevelParameter(levelTarget, 0, GetTextureParameter.TextureWidth, out int width);
            gl.GetTexLevelParameter(levelTarget, 0, GetTextureParameter.TextureHeight, out int height);
            if (width <= 0 || height <= 0)
            {
                return false;
            }

            int levels;
            gl.GetTexParameter(target, (GetTextureParameter)GLEnum.TextureImmutableFormat, out int immutable);
            if (immutable != 0)
            {
                gl.GetTexParameter(target, (GetTextureParameter)GLEnum.TextureImmutableLevels, out levels);
            }
            else
            {
                levels = 1;
                int full = FullChainLevels(width, height);
                while (levels < full)
                {
                    gl.GetTexLevelParameter(levelTarget, levels, GetTextureParameter.TextureWidth, out int w);
                    gl.GetTexLevelParameter(levelTarget, levels, GetTextureParameter.TextureHeight, out int h);
                    if (w != Math.Max(1, width >> levels) || h != Math.Max(1, height >> levels))
                    {
                        break;
                    }

                    levels++;
                }
            }

            info = new GpuTextureInfo(kind, width, height, Math.Max(1, levels));
            return gl.GetError() == GLEnum.NoError;
        }
        finally
        {
            gl.BindTexture(target, (uint)previous);
        }
    }

    /// <summary>
    /// Fills one level of a 2D texture from <paramref name="rgba"/>, packed RGBA rows, first row at t = 0,
    /// which must hold width x height x 4 bytes; width and height must be that level's size.
    /// </summary>
    public static void Upload2DLevel(uint name, int level, nint rgba, int width, int height)
    {
        GL gl = RequireGl();
        GpuTextureInfo info = RequireLevel(name, GpuTextureKind.Texture2D, level, width, height, rgba);
        Upload(gl, info, name, TextureTarget.Texture2D, level, rgba, width, height);
    }

    /// <summary>
    /// Fills one level of one cubemap face, in GL order (0 = +X, -X, +Y, -Y, +Z, 5 = -Z), from a square
    /// RGBA image of that level's side stored as GL expects it (first row at t = 0).
    /// </summary>
    public static void UploadCubemapFaceLevel(uint name, int face, int level, nint rgba, int side)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(face);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(face, 5);
        GL gl = RequireGl();
        GpuTextureInfo info = RequireLevel(name, GpuTextureKind.Cubemap, level, side, side, rgba);
        Upload(gl, info, name, TextureTarget.TextureCubeMapPositiveX + face, level, rgba, side, side);
    }

    /// <summary>
    /// Sets how a texture is sampled once <paramref name="filledLevels"/> levels (0 to n - 1) hold data:
    /// trilinear when more than one is filled, else linear; never past the filled levels
    /// (GL_TEXTURE_MAX_LEVEL), so an incomplete chain cannot sample black; clamped to the edges.
    /// </summary>
    public static void SetSampling(uint name, int filledLevels)
    {
        GL gl = RequireGl();
        GpuTextureInfo info = Allocations.TryGetValue(name, out var known) ? known
            : TryDescribe(name, GpuTextureKind.Texture2D, out var t2) ? t2
            : TryDescribe(name, GpuTextureKind.Cubemap, out var cube) ? cube
            : throw new ArgumentException($"Texture {name} is not a 2D texture or cubemap with storage.", nameof(name));
        int levels = Math.Clamp(filledLevels, 1, info.Levels);
        TextureTarget target = BindingTarget(info.Kind);
        DrainErrors(gl);
        int previous = gl.GetInteger(BindingQuery(info.Kind));
        gl.BindTexture(target, name);
        ApplySampling(gl, target, info.Kind, levels);

        gl.BindTexture(target, (uint)previous);
        Check(gl, $"setting the sampling of texture {name}");
    }

    /// <summary>
    /// Blocks the calling thread until everything its context has issued is complete (fence, then wait up
    /// to <see cref="CompletionTimeout"/>), so a texture filled on a worker is whole before the window
    /// thread draws it, without the window thread ever waiting. On the window thread it returns at once:
    /// its own later draws are ordered after its uploads. False when the wait timed out.
    /// </summary>
    public static bool WaitForCompletion() => WaitForCompletion(CompletionTimeout);

    public static bool WaitForCompletion(TimeSpan timeout)
    {
        GL gl = RequireGl();
        if (GlContexts.IsMainThread)
        {
            return true;
        }

        using GlFence fence = GlFence.Insert(gl);
        return fence.Wait(timeout);
    }

    /// <summary>
    /// Deletes a texture from any thread; 0 is ignored. With a GL context on the calling thread it is
    /// deleted at once; otherwise (a finalizer, a pool thread) it is queued for the window thread's next
    /// frame. Either way it is forgotten here at once, so later uploads to it are refused.
    /// </summary>
    public static void Delete(uint name)
    {
        if (name == 0)
        {
            return;
        }

        // Forget before GL may reuse the name for a texture another thread creates.
        Allocations.TryRemove(name, out _);
        GL? gl = GlContexts.Current;
        if (gl is null)
        {
            PendingDeletion.TryAdd(name, 0);
            return;
        }

        PendingDeletion.TryRemove(name, out _);
        gl.DeleteTexture(name);
    }

    /// <summary>
    /// Deletes the names queued by <see cref="Delete"/>; the frame loop calls it once per frame. Needs a
    /// GL context on the calling thread (does nothing without one). Returns how many were deleted.
    /// </summary>
    public static int DrainDeletions()
    {
        if (PendingDeletion.IsEmpty || GlContexts.Current is not { } gl)
        {
            return 0;
        }

        int count = 0;
        foreach (uint name in PendingDeletion.Keys)
        {
            if (PendingDeletion.TryRemove(name, out _))
            {
                gl.DeleteTexture(name);
                count++;
            }
        }

        return count;
    }

    /// <summary>Reads one level (of one face, 0 to 5, for a cubemap) back as packed RGBA rows; for tests and diagnostics.</summary>
    public static byte[] ReadLevel(uint name, GpuTextureKind kind, int level, int face = 0)
    {
        GL gl = RequireGl();
        if (!TryDescribe(name, kind, out GpuTextureInfo info) || level < 0 || level >= info.Levels)
        {
            throw new ArgumentException($"Texture {name} has no level {level} as a {kind}.");
        }

        var pixels = new byte[info.LevelWidth(level) * info.LevelHeight(level) * 4];
        TextureTarget target = BindingTarget(kind);
        DrainErrors(gl);
        int previous = gl.GetInteger(BindingQuery(kind));
        gl.BindTexture(target, name);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        fixed (byte* p = pixels)
        {
            gl.GetTexImage(kind == GpuTextureKind.Cubemap ? TextureTarget.TextureCubeMapPositiveX + face : target, level, GlPixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        gl.BindTexture(target, (uint)previous);
        Check(gl, $"reading level {level} of texture {name}");
        return pixels;
    }

    private static uint Create(GL gl, GpuTextureInfo info)
    {
        TextureTarget target = BindingTarget(info.Kind);
        DrainErrors(gl);
        uint name = gl.GenTexture();
        int previous = gl.GetInteger(BindingQuery(info.Kind));
        gl.BindTexture(target, name);
        gl.TexStorage2D(target, (uint)info.Levels, SizedInternalFormat.Rgba8, (uint)info.Width, (uint)info.Height);
        GLEnum error = gl.GetError();
        if (error == GLEnum.NoError)
        {
            ApplySampling(gl, target, info.Kind, 1);
        }

        gl.BindTexture(target, (uint)previous);
        if (error != GLEnum.NoError)
        {
            gl.DeleteTexture(name);
            throw new InvalidOperationException(
                $"glTexStorage2D refused a {info.Width}x{info.Height} {info.Kind} with {info.Levels} levels (GL error {error}).");
        }

        // A name deleted behind our back while queued must not be deleted again now that it is reused.
        PendingDeletion.TryRemove(name, out _);
        Allocations[name] = info;
        return name;
    }

    private static void Upload(GL gl, GpuTextureInfo info, uint name, TextureTarget target, int level, nint rgba, int width, int height)
    {
        TextureTarget binding = BindingTarget(info.Kind);
        bool yield = !GlContexts.IsMainThread;
        int rowBytes = width * 4;
        int rows = Math.Max(1, StripBytes / rowBytes);
        DrainErrors(gl);
        int previous = gl.GetInteger(BindingQuery(info.Kind));
        gl.BindTexture(binding, name);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        try
        {
            for (int y = 0; y < height; y += rows)
            {
                int count = Math.Min(rows, height - y);
                long bytes = (long)count * rowBytes;
                if (Stopwatch.GetElapsedTime(lastCopyEnd) > QuietGap)
                {
                    // The thread did other work since its last copy (building a mip level): the window thread had its turn.
                    bytesSinceYield = 0;
                }

                if (yield && bytesSinceYield > 0 && bytesSinceYield + bytes > StripBytes)
                {
                    // The driver holds a lock the window thread's frame needs while it copies, and takes it
                    // straight back for a copy that follows at once; a sleep lets the window thread in.
                    // (Thread.Yield was measured not to: the window thread still stalled ~17 ms per 8K upload.)
                    Thread.Sleep(1);
                    bytesSinceYield = 0;
                }

                gl.TexSubImage2D(target, level, 0, y, (uint)width, (uint)count, GlPixelFormat.Rgba, PixelType.UnsignedByte,
                    (void*)(rgba + ((nint)y * rowBytes)));
                bytesSinceYield += bytes;
                lastCopyEnd = Stopwatch.GetTimestamp();
            }
        }
        finally
        {
            gl.BindTexture(binding, (uint)previous);
        }

        Check(gl, $"uploading level {level} of texture {name}");
    }

    private static GpuTextureInfo RequireLevel(uint name, GpuTextureKind kind, int level, int width, int height, nint rgba)
    {
        if (rgba == 0)
        {
            throw new ArgumentNullException(nameof(rgba), "No pixels to upload.");
        }

        if (!TryDescribe(name, kind, out GpuTextureInfo info))
        {
            throw new ArgumentException($"Texture {name} is not a live {kind} with storage.", nameof(name));
        }

        if (level < 0 || level >= info.Levels)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Texture {name} has {info.Levels} levels.");
        }

        if (width != info.LevelWidth(level) || height != info.LevelHeight(level))
        {
            throw new ArgumentException(
                $"Level {level} of texture {name} is {info.LevelWidth(level)}x{info.LevelHeight(level)}, not {width}x{height}.");
        }

        return info;
    }

    private static TextureTarget BindingTarget(GpuTextureKind kind) =>
        kind == GpuTextureKind.Cubemap ? TextureTarget.TextureCubeMap : TextureTarget.Texture2D;

    private static GetPName BindingQuery(GpuTextureKind kind) =>
        kind == GpuTextureKind.Cubemap ? GetPName.TextureBindingCubeMap : GetPName.TextureBinding2D;

    private static void CheckSize(int value, int max, string what)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, what);
        if (max > 0)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, max, what);
        }
    }

    private static int QueryInteger(GetPName what) => GlContexts.Current is { } gl ? gl.GetInteger(what) : 0;

    private static GL RequireGl() => GlContexts.Current ?? throw new InvalidOperationException(
        "This thread has no GL context: use GpuTextures on the window thread or after GlContexts.MakeWorkerContextCurrent.");

    /// <summary>Clears errors left by earlier, unrelated calls so they are not blamed on this one.</summary>
    private static void DrainErrors(GL gl)
    {
        for (int i = 0; i < 16 && gl.GetError() != GLEnum.NoError; i++)
        {
        }
    }

    private static void Check(GL gl, string what)
    {
        GLEnum error = gl.GetError();
        if (error != GLEnum.NoError)
        {
            DrainErrors(gl);
            throw new InvalidOperationException($"GL error {error} {what}.");
        }
    }

    /// <summary>Filtering and clamping for the bound texture, sampling only the first <paramref name="levels"/> levels.</summary>
    private static void ApplySampling(GL gl, TextureTarget target, GpuTextureKind kind, int levels)
    {
        gl.TexParameter(target, TextureParameterName.TextureBaseLevel, 0);
        gl.TexParameter(target, TextureParameterName.TextureMaxLevel, levels - 1);
        gl.TexParameter(target, TextureParameterName.TextureMinFilter, (int)(levels > 1 ? TextureMinFilter.LinearMipmapLinear : TextureMinFilter.Linear));
        gl.TexParameter(target, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(target, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(target, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        if (kind == GpuTextureKind.Cubemap) gl.TexParameter(target, TextureParameterName.TextureWrapR, (int)TextureWrapMode.ClampToEdge);
    }
}
