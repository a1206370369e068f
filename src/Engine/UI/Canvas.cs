using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI;

/// <summary>A world-space canvas: the root of a piece of UI placed in the scene.</summary>
public sealed class Canvas : Component
{
    /// <summary>The camera pointer events are computed for; null means the scene's main camera.</summary>
    public Camera? WorldCamera { get; set; }
}
