namespace Ravo360.Imaging;

/// <summary>
/// A cube strip: six square faces stacked top to bottom (width side, height 6 x side), in the GL order
/// +X, -X, +Y, -Y, +Z, -Z, which in a left-handed frame (+X right, +Y up, +Z forward) is right, left,
/// up, down, front, back. Each face is stored top row first.
/// </summary>
public static class CubeStripLayout
{
    public const int FaceCount = 6;

    /// <summary>Whether a width x height picture is a strip of six square faces.</summary>
    public static bool IsStrip(int width, int height) => width > 0 && height == (long)FaceCount * width;

    /// <summary>The first pixel of face <paramref name="index"/> of a packed RGBA strip of the given side.</summary>
    public static nint Face(nint strip, int side, int index) => strip + ((nint)index * side * side * 4);
}
