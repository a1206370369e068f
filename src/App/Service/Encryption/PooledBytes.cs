using System.Buffers;

namespace Ravo360.Service.Encryption;

/// <summary>
/// Bytes lent from the shared pool: use <see cref="Span"/> until disposed, when the buffer goes back. A lease
/// that held plaintext wipes the bytes it used first, so no message outlives it in pooled memory. Disposing
/// twice returns the buffer once.
/// </summary>
public sealed class PooledBytes : IDisposable
{
    private byte[]? _buffer;
    private readonly int _start, _length, _wiped;

    /// <param name="wiped">How many bytes from the buffer's start to clear before returning it.</param>
    internal PooledBytes(byte[] buffer, int start, int length, int wiped)
    {
        _buffer = buffer;
        _start = start;
        _length = length;
        _wiped = wiped;
    }

    public ReadOnlySpan<byte> Span => (_buffer ?? throw new ObjectDisposedException(nameof(PooledBytes))).AsSpan(_start, _length);

    public void Dispose()
    {
        var buffer = Interlocked.Exchange(ref _buffer, null);
        if (buffer is null) return;
        buffer.AsSpan(0, _wiped).Clear();
        ArrayPool<byte>.Shared.Return(buffer);
    }
}
