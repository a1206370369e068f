namespace Ravo360.ContentService.Processing;

/// <summary>Where a width x height picture lies in its full panorama, all in the picture's own pixels.</summary>
public readonly record struct Placement(int Width, int Height, int FullWidth, int FullHeight, int Left, int Top)
{
    public static Placement Whole(int width, int height) => new(width, height, width, height, 0, 0);

    public bool Partial => Width != FullWidth || Height != FullHeight || Left != 0 || Top != 0;
}
