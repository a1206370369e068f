namespace Ravo360.Engine.UI.Text;

/// <summary>
/// The one glyph atlas every label shares, with its layouter and its GPU copy: one texture for all
/// text keeps consecutive labels in one draw. Main thread.
/// </summary>
public static class SharedText
{
    public static GlyphAtlas Atlas { get; } = new();

    public static TextLayouter Layouter { get; } = new(FontLibrary.Shared, Atlas);

    public static GlyphAtlasTexture Texture { get; } = new(Atlas);
}
