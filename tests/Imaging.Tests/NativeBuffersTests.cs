using System.Runtime.InteropServices;
using Xunit;

namespace Ravo360.Imaging.Tests;

/// <summary>Whether freed native memory goes back to the system.</summary>
public sealed unsafe class NativeBuffersTests
{
    [Theory]
    [InlineData(16384, 8192, 1)] // one block bigger than the kept bytes
    [InlineData(8192, 8192, 2)]  // two blocks that would hold twice the kept bytes
    public void Freed_blocks_kept_for_reuse_stay_within_their_bytes(int width, int height, int count)
    {
        // Never written: the pages are never faulted in.
        var buffers = Enumerable.Range(0, count).Select(_ => NativeBuffers.Allocate(width, height)).ToList();
        Assert.All(buffers, b => Assert.NotEqual(0, b));
        foreach (var buffer in buffers) NativeBuffers.Free(buffer);

        Assert.InRange(NativeBuffers.SpareBytes, 0, NativeBuffers.MaxSpareBytes);
    }

    [Fact]
    public void A_block_of_a_megabyte_is_mapped_on_its_own_even_after_a_bigger_one_was_freed()
    {
        _ = NativeBuffers.LiveCount;
        // glibc would raise its threshold to this block's size when it is freed.
        var big = NativeMemory.Alloc(24 << 20);
        ((byte*)big)[0] = 1;
        NativeMemory.Free(big);

        var block = NativeMemory.Alloc(NativeBuffers.OwnMappingBytes);
        try
        {
            // glibc's chunk header, just below the pointer: bit 1 of the size marks a chunk of its own mapping.
            Assert.True((((nuint*)block)[-1] & 2) != 0, "the block came from the heap, which keeps it after free");
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }
}
