namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// Nine-slice insets in pixels, in the order left, bottom, right, top: the edges that stay unscaled when
/// the sprite is stretched. Each counts from its own edge of the picture (Bottom from the last row of
/// <see cref="SpritePixels"/>, Top from the first). Zero everywhere means the sprite stretches as a whole.
/// </summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public static readonly SpriteBorder None = default;

    public static SpriteBorder Uniform(int inset) => new(inset, inset, inset, inset);
}
