using Raylib_cs;

namespace Ravo360.Engine.Window;

public static class Screenshot
{
    /// <summary>
    /// Saves what the window shows as a PNG. Call after the frame is drawn and before it is presented:
    /// the back buffer is what gets read.
    /// </summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, full); }
        finally { Raylib.UnloadImage(image); }
    }
}
