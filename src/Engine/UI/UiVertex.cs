using System.Numerics;
using System.Runtime.InteropServices;

namespace Ravo360.Engine.UI;

/// <summary>One vertex of UI geometry, laid out as the UI shader's vertex buffer expects it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex(Vector3 position, Vector2 uv, Vector4 color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;

    /// <summary>Straight (not premultiplied) RGBA.</summary>
    public Vector4 Color = color;
}
