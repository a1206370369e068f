using Ravo360.Plugin.Textures;

namespace Ravo360.Plugin;

// GL textures, made and filled on a thread with a loader context (SetupLoaderGLContext). The work is in
// Textures/NativeTextures.cs. Buffers are the plugin's own (NativeBuffers): their remembered size is
// checked against the request, and a request that does not fit is refused with a warning, never read
// past its end. A null buffer, a zero size or a zero handle does no harm. Creations return 0 and fills
// return false when refused, so no caller shows a texture that holds nothing. When a call returns on a
// worker, the GPU has finished its upload, so the main thread can draw the texture without waiting.
//
// mipmapLevel is the number of mip levels built below level 0 (0 = level 0 only), on the CPU with a
// 2x2 box filter, clamped to the full chain; textures are always allocated with their full chain.
// Strips are six square faces stacked vertically in the GL order +X, -X, +Y, -Y, +Z, -Z (right, left,
// up, down, front, back), each stored top row first.
public static partial class Ravo360PluginBase
{
    /// <summary>
    /// Allocates a width x height RGBA texture (full mip chain of storage, level 0 sampled), filled from
    /// the buffer when one is given; 0 on failure (no context, bad size, above the GL maximum, a buffer
    /// of another size).
    /// </summary>
    public static uint NewTextureFromJpegData(nint buffer, int width, int height) => NativeTextures.NewTexture(buffer, width, height);

    /// <summary>
    /// Fills a 2D texture from a width x height buffer and builds <paramref name="mipmapLevel"/> levels
    /// below it. The buffer must be width x height and so must the texture, unless
    /// <paramref name="resize"/> is set: then the buffer is resampled to the texture's size first.
    /// True when the texture holds the buffer's pixels; false when refused (no context, handle 0, not a
    /// live 2D texture, a null, freed or wrong-size buffer) or when the upload failed.
    /// </summary>
    public static bool UploadTexture(uint handle, nint buffer, int width, int height, bool resize, int mipmapLevel) =>
        NativeTextures.Upload(handle, buffer, width, height, resize, mipmapLevel);

    /// <summary>
    /// A cubemap from a strip of six square faces stacked vertically (height = 6 x side), with
    /// <paramref name="mipmapLevel"/> levels built below level 0; 0 on failure. A null strip allocates an
    /// unfilled cubemap; a strip of another size is refused.
    /// </summary>
    public static uint NewCubemapTextureFromImageData(nint strip, int side, int mipmapLevel) =>
        NativeTextures.NewCubemap(strip, side, mipmapLevel);

    /// <summary>
    /// Fills a cubemap from a side x (6 x side) strip; faces of a side other than the cubemap's are
    /// resampled to it. True when every face was filled; false when refused (no context, handle 0, not a
    /// live cubemap, a null, freed or wrong-size strip) or when the upload failed.
    /// </summary>
    public static bool FillCubemapTexture(uint handle, nint strip, int side, int mipmapLevel) =>
        NativeTextures.FillCubemap(handle, strip, side, mipmapLevel);

    /// <summary>
    /// Decodes a strip file and fills the cubemap with it (<see cref="CubemapMipmapLevel"/> levels below
    /// level 0); false when the file is missing, undecodable or not a strip, or the fill was refused.
    /// </summary>
    public static bool FillCubemapTextureFromFile(string path, uint handle) => NativeTextures.FillCubemapFromFile(path, handle);

    /// <summary>
    /// Fills six 2D textures (left, right, up, down, front, back) from a strip file: strip faces 1, 0, 2,
    /// 3, 4, 5, each resampled to its texture's size when that differs. True only when all six were filled.
    /// </summary>
    public static bool Fill6SidedFromFile(string path, uint[] handles) => NativeTextures.Fill6SidedFromFile(path, handles);

    /// <summary>Deletes a texture; callable on any thread (without a GL context the deletion is queued for the main thread's next frame).</summary>
    public static void DestroyNativeTexture(uint handle) => NativeTextures.Destroy(handle);
}
