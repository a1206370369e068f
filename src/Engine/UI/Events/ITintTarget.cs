using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Events;

/// <summary>A graphic whose drawn colour is multiplied by a tint, apart from its own colour.</summary>
public interface ITintTarget
{
    Color Tint { get; set; }
}
