using Ravo360.Engine.Core;

namespace Ravo360.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, for cameras that see its layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
}
