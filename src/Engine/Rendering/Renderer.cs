using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.Rendering;

/// <summary>Something the scene renderer draws with a material, for cameras that see its object's layer.</summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    /// <summary>Among transparent renderers of one queue, a higher order draws later (on top), whatever the distances.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The mesh and its model matrix to draw for a viewer at <paramref name="eye"/>; false when there is nothing to draw.</summary>
    internal abstract bool Prepare(Vector3 eye, out Mesh mesh, out Matrix4x4 model);

    /// <summary>The world point transparent renderers are ordered by, far to near.</summary>
    internal abstract Vector3 SortPosition { get; }
}
