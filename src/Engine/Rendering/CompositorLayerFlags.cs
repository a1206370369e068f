namespace Ravo360.Engine.Rendering;

/// <summary>How a quad or cylinder layer's texture is to be read.</summary>
[Flags]
public enum CompositorLayerFlags
{
    None = 0,

    /// <summary>Colour is already multiplied by alpha (as a canvas drawn into a cleared texture leaves it): blended One / OneMinusSrcAlpha.</summary>
    PremultipliedAlpha = 1,

    /// <summary>The texture is sRGB, so sampling returns linear values: they are encoded back before blending into the window.</summary>
    SrgbTexture = 2,
}
