using System.Runtime.InteropServices;
using Ravo360.Engine.Gl;
using Ravo360.Imaging.Resampling;
using Ravo360.Imaging.Jpeg;

namespace Ravo360.Plugin.Textures;

/// <summary>
/// The work behind the plugin's texture operations (<see cref="Ravo360PluginBase"/> fronts them):
/// checks the request, logs and refuses what cannot be done safely, and fills textures through
/// <see cref="GpuTextures"/>, building mip levels on the CPU (<see cref="MipChain"/>).
/// </summary>
/// <remarks>
/// <para>A mip level count ("mipmapLevel") is the number of levels built below level 0: 0 fills level 0
/// only, n fills levels 0 to n, clamped to the allocated chain. Storage is always allocated with the
/// full chain, so any later upload's levels fit.</para>
/// <para>A refused request (no context, zero handle, null or unknown buffer, wrong size, a texture of
/// another kind) logs a warning and leaves the texture as it was; nothing throws to the caller. The
/// fills return true only when the texture really holds the new pixels, so a caller never shows a
/// texture that was refused.</para>
/// <para>When an operation returns on a worker, the GPU has finished the upload (fence waited on the
/// worker), so the window thread may draw the texture as soon as it hears of it.</para>
/// </remarks>
internal static unsafe class NativeTextures
{
    /// <summary>Which strip face fills each of Fill6SidedFromFile's textures (left, right, up, down, front, back).</summary>
    public static ReadOnlySpan<int> SixSidedFaces => [1, 0, 2, 3, 4, 5];

    public static uint NewTexture(nint buffer, int width, int height)
    {
        const string Op = "NewTextureFromJpegData";
        if (!HasContext(Op))
        {
            return 0;
        }

        if (width <= 0 || height <= 0)
        {
            Warn(Op, $"refused size {width}x{height}");
            return 0;
        }

        int max = GpuTextures.MaxTextureSize;
        if (width > max || height > max)
        {
            Warn(Op, $"{width}x{height} is above the largest texture this GL allows ({max})");
            return 0;
        }

        if (buffer != 0 && !BufferHolds(Op, buffer, width, height))
        {
            return 0;
        }

        uint handle;
        try
        {
            handle = GpuTextures.Create2D(width, height, GpuTextures.FullChainLevels(width, height));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Warn(Op, e.Message);
            return 0;
        }

        if (buffer != 0 && !Fill2D(Op, handle, new GpuTextureInfo(GpuTextureKind.Texture2D, width, height, 1), buffer, 0))
        {
            GpuTextures.Delete(handle);
            return 0;
        }

        return handle;
    }

    public static bool Upload(uint handle, nint buffer, int width, int height, bool resize, int mipmapLevel)
    {
        const string Op = "UploadTexture";
        if (!Handle(Op, handle) || !HasContext(Op) || !BufferHolds(Op, buffer, width, height))
        {
            return false;
        }

        if (!GpuTextures.TryDescribe(handle, GpuTextureKind.Texture2D, out GpuTextureInfo info))
        {
            Warn(Op, $"texture {handle} is not a live 2D texture");
            return false;
        }

        if (info.Width == width && info.Height == height)
        {
            return Fill2D(Op, handle, info, buffer, mipmapLevel);
        }

        if (!resize)
        {
            Warn(Op, $"a {width}x{height} buffer does not fit texture {handle} of {info.Width}x{info.Height} (resize not asked)");
            return false;
        }

        nint scaled = (nint)NativeMemory.Alloc((nuint)info.Width * (nuint)info.Height * 4);
        try
        {
            Resampler.ResizeInto(buffer, width * 4, width, height, scaled, info.Width * 4, info.Width, info.Height);
            return Fill2D(Op, handle, info, scaled, mipmapLevel);
        }
        finally
        {
            NativeMemory.Free((void*)scaled);
        }
    }

    public static uint NewCubemap(nint strip, int side, int mipmapLevel)
    {
        const string Op = "NewCubemapTextureFromImageData";
        if (!HasContext(Op))
        {
            return 0;
        }

        if (side <= 0)
        {
            Warn(Op, $"refused face side {side}");
            return 0;
        }

        int max = GpuTextures.MaxCubemapSize;
        if (side > max)
        {
            Warn(Op, $"face side {side} is above the largest cubemap this GL allows ({max})");
            return 0;
        }

        if (strip != 0 && !BufferHolds(Op, strip, side, side * CubeStripLayout.FaceCount, "strip"))
        {
            return 0;
        }

        uint handle;
        try
        {
            handle = GpuTextures.CreateCubemap(side, GpuTextures.FullChainLevels(side, side));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Warn(Op, e.Message);
            return 0;
        }

        if (strip != 0 && !FillCube(Op, handle, strip, side, mipmapLevel))
        {
            GpuTextures.Delete(handle);
            return 0;
        }

        return handle;
    }

    public static bool FillCubemap(uint handle, nint strip, int side, int mipmapLevel)
    {
        const string Op = "FillCubemapTexture";
        return Handle(Op, handle) && HasContext(Op) && BufferHolds(Op, strip, side, side * CubeStripLayout.FaceCount, "strip")
            && FillCube(Op, handle, strip, side, mipmapLevel);
    }

    public static bool FillCubemapFromFile(string path, uint handle)
    {
        const string Op = "FillCubemapTextureFromFile";
        if (!Handle(Op, handle) || !HasContext(Op))
        {
            return false;
        }

        nint strip = Decode(Op, path, out int width, out int height);
        try
        {
            return strip != 0 && IsStrip(Op, path, width, height)
                && FillCube(Op, handle, strip, width, Ravo360PluginBase.CubemapMipmapLevel);
        }
        finally
        {
            NativeBuffers.Free(strip);
        }
    }

    public static bool Fill6SidedFromFile(string path, uint[] handles)
    {
        const string Op = "Fill6SidedFromFile";
        if (!SixHandles(Op, handles) || !HasContext(Op))
        {
            return false;
        }

        nint strip = Decode(Op, path, out int side, out int height);
        try
        {
            return strip != 0 && IsStrip(Op, path, side, height) && Fill6Sided(Op, handles, strip, side);
        }
        finally
        {
            NativeBuffers.Free(strip);
        }
    }

    /// <summary>
    /// Fills six 2D textures (left, right, up, down, front, back) from a side x (6 x side) strip: strip
    /// faces 1, 0, 2, 3, 4, 5, each resampled to its texture's size when that differs. True only when all
    /// six were filled; a refused texture does not stop the others from being filled.
    /// </summary>
    internal static bool Fill6Sided(string op, uint[] handles, nint strip, int side)
    {
        if (!SixHandles(op, handles) || !HasContext(op) || !BufferHolds(op, strip, side, side * CubeStripLayout.FaceCount, "strip"))
        {
            return false;
        }

        bool all = true;
        for (int i = 0; i < CubeStripLayout.FaceCount; i++)
        {
            uint handle = handles[i];
            if (!Handle(op, handle))
            {
                all = false;
                continue;
            }

            if (!GpuTextures.TryDescribe(handle, GpuTextureKind.Texture2D, out GpuTextureInfo info))
            {
                Warn(op, $"texture {handle} is not a live 2D texture");
                all = false;
                continue;
            }

            nint face = CubeStripLayout.Face(strip, side, SixSidedFaces[i]);
            if (info.Width == side && info.Height == side)
            {
                all &= Fill2D(op, handle, info, face, Ravo360PluginBase.CubemapMipmapLevel, wait: false);
                continue;
            }

            nint scaled = (nint)NativeMemory.Alloc((nuint)info.Width * (nuint)info.Height * 4);
            try
            {
                Resampler.ResizeInto(face, side * 4, side, side, scaled, info.Width * 4, info.Width, info.Height);
                all &= Fill2D(op, handle, info, scaled, Ravo360PluginBase.CubemapMipmapLevel, wait: false);
            }
            finally
            {
                NativeMemory.Free((void*)scaled);
            }
        }

        // The wait comes last even after a refusal: the faces that were filled must be whole before they are drawn.
        return Complete(op) && all;
    }

    public static void Destroy(uint handle) => GlNameDeleter.Release(handle);

    /// <summary>Level 0 from <paramref name="pixels"/> (the texture's size) and the levels below it; false (logged) on a GL failure.</summary>
    private static bool Fill2D(string op, uint handle, GpuTextureInfo info, nint pixels, int mipmapLevel, bool wait = true)
    {
        int extra = Math.Clamp(mipmapLevel, 0, info.Levels - 1);
        try
        {
            GpuTextures.Upload2DLevel(handle, 0, pixels, info.Width, info.Height);
            if (extra > 0)
            {
                using var chain = new MipChain(info.Width, info.Height);
                chain.Build(pixels, extra, (level, p, w, h) => GpuTextures.Upload2DLevel(handle, level, p, w, h));
            }

            GpuTextures.SetSampling(handle, 1 + extra);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Ravo360Plugin.LogError($"{op}: filling texture {handle} failed: {e.Message}");
            return false;
        }

        return !wait || Complete(op);
    }

    /// <summary>Fills every face of a cubemap from a checked strip of <paramref name="side"/>, resampling faces of another size.</summary>
    private static bool FillCube(string op, uint handle, nint strip, int side, int mipmapLevel)
    {
        if (!GpuTextures.TryDescribe(handle, GpuTextureKind.Cubemap, out GpuTextureInfo info))
        {
            Warn(op, $"texture {handle} is not a live cubemap");
            return false;
        }

        int cubeSide = info.Width;
        if (cubeSide != side)
        {
            Ravo360Plugin.LogDebug($"{op}: strip faces of {side} are resampled to cubemap {handle}'s side {cubeSide}");
        }

        int extra = Math.Clamp(mipmapLevel, 0, info.Levels - 1);
        nint scaled = cubeSide == side ? 0 : (nint)NativeMemory.Alloc((nuint)cubeSide * (nuint)cubeSide * 4);
        try
        {
            using var chain = new MipChain(cubeSide, cubeSide);
            // Strip face i is cubemap face i: +X, -X, +Y, -Y, +Z, -Z (right, left, up, down, front, back
            // with +X right, +Y up, +Z forward), each stored top row first and uploaded as is.
            for (int face = 0; face < CubeStripLayout.FaceCount; face++)
            {
                nint pixels = CubeStripLayout.Face(strip, side, face);
                if (scaled != 0)
                {
                    Resampler.ResizeInto(pixels, side * 4, side, side, scaled, cubeSide * 4, cubeSide, cubeSide);
                    pixels = scaled;
                }

                GpuTextures.UploadCubemapFaceLevel(handle, face, 0, pixels, cubeSide);
                int target = face;
                chain.Build(pixels, extra, (level, p, w, _) => GpuTextures.UploadCubemapFaceLevel(handle, target, level, p, w));
            }

            GpuTextures.SetSampling(handle, 1 + extra);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Ravo360Plugin.LogError($"{op}: filling cubemap {handle} failed: {e.Message}");
            return false;
        }
        finally
        {
            NativeMemory.Free((void*)scaled);
        }

        return Complete(op);
    }

    /// <summary>Waits on this (worker) thread until the GPU has the uploads, so the window thread never has to.</summary>
    private static bool Complete(string op)
    {
        if (GpuTextures.WaitForCompletion())
        {
            return true;
        }

        Ravo360Plugin.LogWarn($"{op}: the upload did not complete within {GpuTextures.CompletionTimeout.TotalSeconds:0} s; the texture may be drawn incomplete.");
        return false;
    }

    private static nint Decode(string op, string path, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Warn(op, $"no file '{path}'");
            return 0;
        }

        nint buffer = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out width, out height);
        if (buffer == 0)
        {
            Warn(op, $"cannot decode '{path}'");
        }

        return buffer;
    }

    private static bool IsStrip(string op, string path, int width, int height)
    {
        if (CubeStripLayout.IsStrip(width, height))
        {
            return true;
        }

        Warn(op, $"'{path}' is {width}x{height}, not a strip of six square faces (height = 6 x width)");
        return false;
    }

    private static bool HasContext(string op)
    {
        if (GlContexts.Current is not null)
        {
            return true;
        }

        Warn(op, $"no GL context on thread '{Thread.CurrentThread.Name}' (call SetupLoaderGLContext first)");
        return false;
    }

    private static bool SixHandles(string op, uint[] handles)
    {
        if (handles is { Length: CubeStripLayout.FaceCount })
        {
            return true;
        }

        Warn(op, $"needs six textures (left, right, up, down, front, back), got {handles?.Length ?? 0}");
        return false;
    }

    private static bool Handle(string op, uint handle)
    {
        if (handle == 0)
        {
            Warn(op, "no texture (handle 0)");
        }

        return handle != 0;
    }

    /// <summary>True when <paramref name="buffer"/> is a live plugin buffer of exactly width x height.</summary>
    private static bool BufferHolds(string op, nint buffer, int width, int height, string what = "buffer")
    {
        if (buffer == 0)
        {
            Warn(op, $"no {what} (null)");
            return false;
        }

        if (width <= 0 || height <= 0)
        {
            Warn(op, $"refused size {width}x{height}");
            return false;
        }

        if (!NativeBuffers.TryGetSize(buffer, out int w, out int h))
        {
            Warn(op, $"0x{buffer:X} is not a live plugin buffer");
            return false;
        }

        if (w != width || h != height)
        {
            Warn(op, $"the {what} is {w}x{h}, not {width}x{height}");
            return false;
        }

        return true;
    }

    private static void Warn(string op, string text) => Ravo360Plugin.LogWarn($"{op}: {text}; nothing done.");
}
