namespace Ravo360.Engine.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";
    public bool FullScreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Frame-rate cap; 0 leaves it to vertical sync alone.</summary>
    public int MaxFps { get; init; }
}
