using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Text;

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>What happens to text that does not fit the box.</summary>
public enum TextOverflow
{
    /// <summary>Everything is laid out, past the box's bottom and (without wrapping) its right edge.</summary>
    Overflow,
    /// <summary>Lines below the box and (without wrapping) glyphs past its right edge are dropped.</summary>
    Truncate,
    /// <summary>As truncate, and the last line kept ends in "…" where text was cut.</summary>
    Ellipsis,
}

/// <summary>
/// Everything a layout depends on. A record, so equal inputs compare equal and a cached layout is reused.
/// Sizes are in pixels of box space.
/// </summary>
public sealed record TextSettings(string Text, float FontSize)
{
    public string FontFamily { get; init; } = FontLibrary.SansFamily;
    public Color Color { get; init; } = Color.White;
    public float BoxWidth { get; init; } = float.PositiveInfinity;
    public float BoxHeight { get; init; } = float.PositiveInfinity;
    public HorizontalAlignment HorizontalAlignment { get; init; }
    public VerticalAlignment VerticalAlignment { get; init; }
    public bool WordWrap { get; init; } = true;
    /// <summary>Multiplies the face's line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>Whether &lt;b&gt; and &lt;color=#RRGGBB[AA]&gt; tags style the text instead of showing.</summary>
    public bool RichText { get; init; } = true;
    /// <summary>Draws the whole text bold.</summary>
    public bool Bold { get; init; }
}
