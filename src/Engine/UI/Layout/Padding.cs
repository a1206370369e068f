namespace Ravo360.Engine.UI.Layout;

/// <summary>Space a group keeps free inside its rect's edges.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public static Padding All(float p) => new(p, p, p, p);
}
