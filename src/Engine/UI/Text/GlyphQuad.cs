using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// One character's quad in box space: pixels from the box's top-left corner, x to the right, y down.
/// Vertices in the order bottom-left, top-left, top-right, bottom-right (vertex 0 is bottom-left).
/// UVs address the atlas with v = 0 at its top row. Whitespace gets a quad too (its advance by the line's
/// ascent and descent, <see cref="HasInk"/> false) so every character can be found on the line.
/// <see cref="SourceIndex"/> is the character's index in the text as given (tags included), -1 for an
/// inserted ellipsis.
/// </summary>
public readonly record struct GlyphQuad(
    Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Vector2 UvTopLeft, Vector2 UvBottomRight, Color Color, int SourceIndex, int LineIndex, bool HasInk, bool IsColorGlyph)
{
    public Vector2 Vertex(int index) => index switch
    {
        0 => BottomLeft,
        1 => TopLeft,
        2 => TopRight,
        3 => BottomRight,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public Vector2 Uv(int index) => index switch
    {
        0 => new(UvTopLeft.X, UvBottomRight.Y),
        1 => UvTopLeft,
        2 => new(UvBottomRight.X, UvTopLeft.Y),
        3 => UvBottomRight,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

/// <summary>A finished layout: its quads, its natural size and the atlas size its UVs were made for.</summary>
public sealed class TextLayoutResult
{
    private readonly Dictionary<int, int> _bySource;

    internal TextLayoutResult(IReadOnlyList<GlyphQuad> quads, IReadOnlyList<float> lineWidths, float preferredWidth, float preferredHeight, int atlasSizeVersion)
    {
        Quads = quads;
        LineWidths = lineWidths;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        AtlasSizeVersion = atlasSizeVersion;
        _bySource = new Dictionary<int, int>(quads.Count);
        for (int i = 0; i < quads.Count; i++)
            if (quads[i].SourceIndex >= 0) _bySource.TryAdd(quads[i].SourceIndex, i);
    }

    public IReadOnlyList<GlyphQuad> Quads { get; }

    /// <summary>The width of the longest paragraph unwrapped, for content-size fitting.</summary>
    public float PreferredWidth { get; }

    /// <summary>The height of all lines as wrapped at the box width.</summary>
    public float PreferredHeight { get; }

    /// <summary>Lines laid out (after truncation).</summary>
    public int LineCount => LineWidths.Count;

    /// <summary>Each laid-out line's advance width, trailing spaces left out.</summary>
    public IReadOnlyList<float> LineWidths { get; }

    public int AtlasSizeVersion { get; }

    /// <summary>The quad of the character at <paramref name="sourceIndex"/> in the text as given.</summary>
    public bool TryGetQuad(int sourceIndex, out GlyphQuad quad)
    {
        if (_bySource.TryGetValue(sourceIndex, out int i))
        {
            quad = Quads[i];
            return true;
        }
        quad = default;
        return false;
    }
}
