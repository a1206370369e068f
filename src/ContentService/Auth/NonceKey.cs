using System.Security.Cryptography;

namespace Ravo360.ContentService.Auth;

/// <summary>The key Digest nonces are MAC'd with: made once, kept in the data folder, readable by the service's user only.</summary>
public static class NonceKey
{
    private const int Bytes = 32;

    public static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var key = File.ReadAllBytes(path);
            if (key.Length == Bytes) return key;
        }
        var made = RandomNumberGenerator.GetBytes(Bytes);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, create))
        {
            f.Write(made);
            f.Flush(flushToDisk: true);
        }
        // Another instance may have made one meanwhile: the first rename wins and every instance reads it.
        try { File.Move(temp, path, overwrite: false); }
        catch (IOException) { File.Delete(temp); }
        return File.ReadAllBytes(path);
    }
}
