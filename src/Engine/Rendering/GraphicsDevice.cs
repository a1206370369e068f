using Ravo360.Engine.Gl;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>The main thread's GL, available once the window exists.</summary>
public static class GraphicsDevice
{
    public static GL Gl => GlContexts.Main;

    public static bool IsAvailable => GlContexts.IsCaptured;
}
