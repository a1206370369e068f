using System.Text;

namespace Ravo360.Imaging;

/// <summary>
/// A text hash that is the same on every run and machine (unlike string.GetHashCode): 32-bit FNV-1a
/// over the text's UTF-8 bytes, as a signed 32-bit value.
/// </summary>
public static class StableHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Fnv1a32(string? text)
    {
        var h = OffsetBasis;
        if (!string.IsNullOrEmpty(text))
        {
            var max = Encoding.UTF8.GetMaxByteCount(text.Length);
            var bytes = max <= 1024 ? stackalloc byte[max] : new byte[max];
            var n = Encoding.UTF8.GetBytes(text, bytes);
            foreach (var b in bytes[..n])
            {
                h ^= b;
                h *= Prime;
            }
        }
        return unchecked((int)h);
    }
}
