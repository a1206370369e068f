namespace Ravo360.Imaging.Xmp;

/// <summary>
/// Joins the extended XMP packet from its APP1 chunks: only the chunks of the GUID the standard
/// packet names (xmpNote:HasExtendedXMP), each placed at its own offset, in whatever order and
/// chunk size the writer used. A join whose chunks disagree on the full length, fall outside it,
/// or leave a gap is rejected (null) rather than returned garbled.
/// </summary>
public static class ExtendedXmp
{
    /// <summary>Largest extended packet accepted.</summary>
    public const uint MaxLength = 48u << 20;

    public static byte[]? Join(IReadOnlyList<ExtendedXmpChunk> chunks, string? guid, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(guid)) return null;
        var mine = chunks.Where(c => string.Equals(c.Guid, guid, StringComparison.OrdinalIgnoreCase)).ToList();
        if (mine.Count == 0)
        {
            problem = $"no extended XMP chunk has the GUID {guid}";
            return null;
        }
        var full = mine[0].FullLength;
        if (full == 0 || full > MaxLength)
        {
            problem = $"extended XMP length {full} is not acceptable";
            return null;
        }
        if (mine.Any(c => c.FullLength != full))
        {
            problem = "extended XMP chunks disagree on the full length";
            return null;
        }
        mine.Sort((a, b) => a.Offset.CompareTo(b.Offset));
        var result = new byte[full];
        ulong covered = 0;
        foreach (var c in mine)
        {
            var end = (ulong)c.Offset + (ulong)c.Data.Length;
            if (end > full)
            {
                problem = $"extended XMP chunk at {c.Offset} (+{c.Data.Length}) runs past the full length {full}";
                return null;
            }
            if (c.Offset > covered)
            {
                problem = $"extended XMP has a gap at {covered}..{c.Offset}";
                return null;
            }
            c.Data.CopyTo(result, (int)c.Offset);
            if (end > covered) covered = end;
        }
        if (covered != full)
        {
            problem = $"extended XMP has {covered} of {full} bytes";
            return null;
        }
        return result;
    }
}
