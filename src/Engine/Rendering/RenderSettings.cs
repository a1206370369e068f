namespace Ravo360.Engine.Rendering;

/// <summary>Scene-wide drawing state.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Drawn behind everything by cameras that clear to the skybox. Its shader gets u_View without
    /// translation, and should write gl_Position.xyww so the sky sits at the far plane.
    /// </summary>
    public static Material? Skybox { get; set; }
}
