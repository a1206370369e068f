using Ravo360.TestSupport;
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>
/// Shaders and scene pieces for the rendering tests. The shaders leave out layout qualifiers on
/// purpose: the attribute locations must come from the engine's own bindings.
/// </summary>
internal static class TestScenes
{
    private const string PositionOnlyVertex = """
        #version 330 core
        in vec3 a_Position;
        uniform mat4 u_MVP;
        void main() { gl_Position = u_MVP * vec4(a_Position, 1.0); }
        """;

    private static readonly Lazy<Shader> ColorShader = new(() => ShaderLibrary.Register(
        "Tests/Color",
        PositionOnlyVertex,
        """
        #version 330 core
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """));

    private static readonly Lazy<Shader> TextureShader = new(() => ShaderLibrary.Register(
        "Tests/Texture",
        """
        #version 330 core
        in vec3 a_Position;
        in vec2 a_Uv;
        uniform mat4 u_MVP;
        out vec2 v_Uv;
        void main() { v_Uv = a_Uv; gl_Position = u_MVP * vec4(a_Position, 1.0); }
        """,
        """
        #version 330 core
        in vec2 v_Uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(_MainTex, v_Uv).rgb, 1.0); }
        """));

    // Samples with the vertex position as direction; with .xyww it is a skybox, on a quad a cube probe.
    private static readonly Lazy<Shader> CubeShader = new(() => ShaderLibrary.Register(
        "Tests/Cube",
        """
        #version 330 core
        in vec3 a_Position;
        uniform mat4 u_MVP;
        out vec3 v_Direction;
        void main()
        {
            v_Direction = a_Position;
        #ifdef SKY
            gl_Position = (u_MVP * vec4(a_Position, 1.0)).xyww;
        #else
            gl_Position = u_MVP * vec4(a_Position, 1.0);
        #endif
        }
        """,
        """
        #version 330 core
        in vec3 v_Direction;
        uniform samplerCube _Cube;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(_Cube, v_Direction).rgb, 1.0); }
        """));

    // TINT_RED is read by the vertex stage and TINT_GREEN by the fragment stage, so both must get the defines.
    private static readonly Lazy<Shader> KeywordShader = new(() => ShaderLibrary.Register(
        "Tests/Keywords",
        """
        #version 330 core
        in vec3 a_Position;
        uniform mat4 u_MVP;
        out float v_Red;
        void main()
        {
        #ifdef TINT_RED
            v_Red = 1.0;
        #else
            v_Red = 0.0;
        #endif
            gl_Position = u_MVP * vec4(a_Position, 1.0);
        }
        """,
        """
        #version 330 core
        in float v_Red;
        out vec4 fragColor;
        void main()
        {
            vec3 c = vec3(v_Red, 0.0, 1.0);
        #ifdef TINT_GREEN
            c.g = 1.0;
        #endif
            fragColor = vec4(c, 1.0);
        }
        """));

    public static readonly Color Grey = Color.FromBytes(128, 128, 128);

    public static Shader Texture => TextureShader.Value;

    public static Shader Cube => CubeShader.Value;

    public static Shader Keywords => KeywordShader.Value;

    public static Material Solid(Color color)
    {
        var material = new Material(ColorShader.Value);
        material.SetColor("_Color", color);
        return material;
    }

    public static Camera AddCamera(Scene scene, string name, CameraClear clear = CameraClear.SolidColor)
    {
        var camera = scene.CreateObject(name).AddComponent<Camera>();
        camera.Clear = clear;
        camera.BackgroundColor = Grey;
        return camera;
    }

    public static MeshRenderer AddRenderer(Scene scene, string name, Mesh mesh, Material material, Vector3 position, int layer = Layers.Default)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>Window pixel (y down from the top) whose centre is nearest to a point in view coordinates from -1 to 1 (y up).</summary>
    public static (int X, int Y) Pixel(float viewX, float viewY) =>
        ((int)MathF.Floor((viewX + 1) / 2 * GlTestHost.Width), (int)MathF.Floor((1 - viewY) / 2 * GlTestHost.Height));

    /// <summary>The view coordinates (-1 to 1, y up) of a window pixel's centre.</summary>
    public static (float X, float Y) ViewPoint(int x, int y) =>
        (((x + 0.5f) / GlTestHost.Width * 2) - 1, 1 - ((y + 0.5f) / GlTestHost.Height * 2));
}
