using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// What a generated rounded-rectangle sprite looks like; the cache key of <see cref="RoundedRectSprites"/>.
/// All lengths are in pixels of the sprite. The fill is white by default so that an image's tint gives the
/// panel its colour; a border or a shadow keeps its own colour (and is tinted along with the fill).
/// </summary>
public sealed record RoundedRectStyle(float CornerRadius)
{
    public Color Fill { get; init; } = Color.White;

    /// <summary>Width of the border drawn inside the shape's edge; 0 draws none.</summary>
    public float BorderWidth { get; init; }

    public Color BorderColor { get; init; } = Color.White;

    /// <summary>How far the soft shadow spreads beyond the shape; 0 draws none.</summary>
    public float ShadowBlur { get; init; }

    /// <summary>Shadow displacement; +y moves it towards the bottom of the sprite.</summary>
    public Vector2 ShadowOffset { get; init; }

    public Color ShadowColor { get; init; } = new(0, 0, 0, 0.5f);

    internal bool HasBorder => BorderWidth > 0 && BorderColor.A > 0;
    internal bool HasShadow => ShadowBlur > 0 && ShadowColor.A > 0;

    internal void Validate()
    {
        if (!(CornerRadius >= 0) || float.IsInfinity(CornerRadius)) throw new ArgumentOutOfRangeException(nameof(CornerRadius), CornerRadius, "Corner radius must be a finite value of at least 0.");
        if (!(BorderWidth >= 0) || float.IsInfinity(BorderWidth)) throw new ArgumentOutOfRangeException(nameof(BorderWidth), BorderWidth, "Border width must be a finite value of at least 0.");
        if (!(ShadowBlur >= 0) || float.IsInfinity(ShadowBlur)) throw new ArgumentOutOfRangeException(nameof(ShadowBlur), ShadowBlur, "Shadow blur must be a finite value of at least 0.");
        if (!float.IsFinite(ShadowOffset.X) || !float.IsFinite(ShadowOffset.Y)) throw new ArgumentOutOfRangeException(nameof(ShadowOffset), ShadowOffset, "Shadow offset must be finite.");
    }
}
