using System.Numerics;

namespace Ravo360.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, for cameras that see its layer.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    internal override bool Prepare(Vector3 eye, out Mesh mesh, out Matrix4x4 model)
    {
        mesh = Mesh!;
        model = Transform.LocalToWorld;
        return Mesh is not null;
    }

    internal override Vector3 SortPosition => Transform.Position;
}
