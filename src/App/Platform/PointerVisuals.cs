using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platform;

/// <summary>
/// The pointers' looks: a ring for the gaze cursor and the laser reticles (one texture, made once), drawn
/// over everything without depth test, and the laser's line.
/// </summary>
public static class PointerVisuals
{
    public const int RingSize = 64;

    /// <summary>The menu surface drawn in the scene: after the scene's own transparent renderers.</summary>
    public const int MenuSurfaceQueue = Material.TransparentQueue + 500;

    /// <summary>
    /// Laser lines draw after the menu surface: a line between the hand and the menu is nearer than the
    /// menu, and the surface writes no depth to hide what is behind it.
    /// </summary>
    public const int LaserQueue = MenuSurfaceQueue + 500;

    /// <summary>Reticles draw after every other transparent renderer.</summary>
    public const int ReticleQueue = Material.TransparentQueue + 2000;

    private static Material? _laserMaterial;

    private static Texture2D? _ring;

    /// <summary>Width in metres of a laser's reticle quad at scale 1 (the laser scales it with distance).</summary>
    public const float ReticleMeshWidth = 0.2f;

    /// <summary>Width in metres of the gaze cursor's quad at scale 1: at the menu's distance and its scale, about 1.4 degrees.</summary>
    public const float CursorMeshWidth = 0.25f;

    public static Texture2D Ring => _ring is { IsDisposed: false } ring ? ring : _ring = Texture2D.FromRgba(RingPixels(RingSize), RingSize, RingSize);

    /// <summary>A white ring with a dark rim, smooth at its edges, on transparent black; straight alpha, rows top first.</summary>
    public static byte[] RingPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        float outer = size / 2f - 1, inner = outer * 0.55f, rim = 2.5f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            var coverage = Math.Clamp(outer - d + 0.5f, 0, 1) * Math.Clamp(d - inner + 0.5f, 0, 1);
            // A dark edge keeps the ring visible over white parts of a photograph.
            var edge = MathF.Min(outer - d, d - inner);
            var shade = edge < rim ? (byte)40 : (byte)255;
            var i = (y * size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = shade;
            pixels[i + 3] = (byte)(coverage * 255);
        }
        return pixels;
    }

    /// <summary>A ring: a quad <paramref name="width"/> metres wide under <paramref name="parent"/>, drawn over everything.</summary>
    public static SceneObject AddReticle(SceneObject parent, string name, Color color, float width = ReticleMeshWidth)
    {
        var obj = parent.CreateChild(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Quad(width, width);
        if (Shader.Find("Unlit/Reticle") is { } shader)
        {
            var material = new Material(shader) { RenderQueue = ReticleQueue, DepthTest = false, DepthWrite = false };
            material.SetTexture("_MainTex", Ring);
            material.SetColor("_Color", color);
            renderer.Material = material;
        }
        renderer.SortingOrder = short.MaxValue;
        return obj;
    }

    /// <summary>A laser's line on <paramref name="obj"/>, hidden until its pointer is the one in use.</summary>
    public static LineRenderer AddLaserLine(SceneObject obj)
    {
        var line = obj.AddComponent<LineRenderer>();
        line.Material = _laserMaterial ??= new Material(LineRenderer.DefaultMaterial) { RenderQueue = LaserQueue };
        line.StartWidth = 0.006f;
        line.EndWidth = 0.003f;
        line.Enabled = false;
        return line;
    }
}
