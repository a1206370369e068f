namespace Ravo360.Imaging.Stereo;

/// <summary>
/// The cache id of a split: positive, and the same for the same source file (full path, size and
/// last-write time), so splitting a photo again rewrites its two eye files instead of adding more.
/// </summary>
public static class CacheIds
{
    public static int For(string path)
    {
        var full = Path.GetFullPath(path);
        var fi = new FileInfo(full);
        var key = $"{full}|{fi.Length}|{fi.LastWriteTimeUtc.Ticks}";
        var id = StableHash.Fnv1a32(key) & 0x7FFFFFFF;
        return id == 0 ? 1 : id;
    }
}
