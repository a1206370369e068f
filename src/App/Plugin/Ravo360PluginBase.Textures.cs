namespace Ravo360.Plugin;

// GL textures, made and filled on a thread with a loader context (SetupLoaderGLContext).
public static partial class Ravo360PluginBase
{
    /// <summary>Allocates a width x height RGBA texture, filled from the buffer when one is given; 0 on failure.</summary>
    public static uint NewTextureFromJpegData(nint buffer, int width, int height) => throw new NotImplementedException();

    public static void UploadTexture(uint handle, nint buffer, int width, int height, bool resize, int mipmapLevel) => throw new NotImplementedException();

    /// <summary>A cubemap from a strip of six square faces stacked vertically (height = 6 x side); 0 on failure.</summary>
    public static uint NewCubemapTextureFromImageData(nint strip, int side, int mipmapLevel) => throw new NotImplementedException();

    public static void FillCubemapTexture(uint handle, nint strip, int side, int mipmapLevel) => throw new NotImplementedException();

    public static void FillCubemapTextureFromFile(string path, uint handle) => throw new NotImplementedException();

    /// <summary>Fills six 2D textures (left, right, up, down, front, back) from a strip file.</summary>
    public static void Fill6SidedFromFile(string path, uint[] handles) => throw new NotImplementedException();

    /// <summary>Deletes a texture; callable on any thread (without a GL context the deletion is queued).</summary>
    public static void DestroyNativeTexture(uint handle) => throw new NotImplementedException();
}
