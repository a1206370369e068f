using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ravo360.Plugin;

/// <summary>
/// Packed RGBA pixel buffers in native memory, owned by the plugin until freed. Each buffer's size is
/// remembered, so uploads can check a buffer against the texture it fills, and only pointers handed
/// out here are ever freed.
/// </summary>
public static unsafe class NativeBuffers
{
    private static readonly ConcurrentDictionary<nint, (int Width, int Height)> Sizes = new();

    /// <summary>A new uninitialised width x height RGBA buffer; null for a non-positive or oversized request.</summary>
    public static nint Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        var bytes = (long)width * height * 4;
        if (bytes > int.MaxValue * 4L) return 0;
        var p = (nint)NativeMemory.Alloc((nuint)bytes);
        Sizes[p] = (width, height);
        return p;
    }

    public static bool TryGetSize(nint buffer, out int width, out int height)
    {
        if (buffer != 0 && Sizes.TryGetValue(buffer, out var size))
        {
            (width, height) = size;
            return true;
        }
        width = height = 0;
        return false;
    }

    /// <summary>The buffer's bytes, or an empty span for a pointer that is not a live buffer.</summary>
    public static Span<byte> Bytes(nint buffer) =>
        TryGetSize(buffer, out var w, out var h) ? new Span<byte>((void*)buffer, checked(w * h * 4)) : [];

    /// <summary>Frees a buffer made here; null and unknown pointers are ignored (an unknown one with a warning).</summary>
    public static void Free(nint buffer)
    {
        if (buffer == 0) return;
        if (!Sizes.TryRemove(buffer, out _))
        {
            Ravo360Plugin.LogWarn($"FreeData: 0x{buffer:X} is not a live buffer; ignored.");
            return;
        }
        NativeMemory.Free((void*)buffer);
    }

    /// <summary>Number of live buffers: tests use it to find leaks.</summary>
    public static int LiveCount => Sizes.Count;
}
