using Ravo360.Plugin;
using EngineColor = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Viewer;

public static class GPanoMetaExtensions
{
    /// <summary>The average colour as an engine colour, each channel 0 to 255 scaled to 0 to 1.</summary>
    public static EngineColor Color(this AvgColor c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}
