using System.Collections.Concurrent;
using SkiaSharp;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// Finds faces through fontconfig (as SkiaSharp exposes it) and caches them. Text asks for a family and,
/// per character, the face that actually has the glyph: the family first, then the script's Noto face,
/// colour emoji and icons by their family names (fontconfig's character match returns a monochrome face
/// for emoji), and fontconfig's own pick last. "Arial" and "Arial.ttf" answer with the bundled Noto Sans.
/// </summary>
public sealed class FontLibrary
{
    public const string SansFamily = "Noto Sans";
    public const string CjkFamily = "Noto Sans CJK JP";
    public const string EmojiFamily = "Noto Color Emoji";
    public const string IconFamily = "Material Icons";

    /// <summary>The family name the bundled face answers to (panels ask for "Arial.ttf").</summary>
    internal const string BundledFamily = "Arial";

    private static readonly Lazy<FontLibrary> SharedInstance = new(() => new FontLibrary());

    private readonly SKFontManager _manager = SKFontManager.Default;
    private readonly ConcurrentDictionary<(string Family, bool Bold), FontFace> _families = new();
    private readonly ConcurrentDictionary<(string Family, bool Bold, int CodePoint), FontFace> _byCharacter = new();
    private readonly Lazy<SKTypeface> _bundled = new(LoadBundled);

    /// <summary>One library for the process: faces are immutable and shared by every text.</summary>
    public static FontLibrary Shared => SharedInstance.Value;

    /// <summary>The face of <paramref name="family"/>; an unknown family gets the bundled fallback.</summary>
    public FontFace Family(string family, bool bold = false) =>
        _families.GetOrAdd((NormalizeFamily(family), bold), key => Open(key.Family, key.Bold));

    /// <summary>The face that draws <paramref name="codePoint"/> for text in <paramref name="family"/>.</summary>
    public FontFace ForCharacter(string family, int codePoint, bool bold = false)
    {
        var primary = Family(family, bold);
        if (IsEmoji(codePoint))
        {
            // The emoji blocks also hold plain symbols (stars, check marks) the colour face lacks.
            var emoji = Family(EmojiFamily, bold);
            if (emoji.Has(codePoint)) return emoji;
        }
        if (primary.Has(codePoint)) return primary;
        return _byCharacter.GetOrAdd((primary.FamilyName, bold, codePoint), key => Fallback(key.CodePoint, key.Bold, primary));
    }

    private FontFace Fallback(int codePoint, bool bold, FontFace primary)
    {
        foreach (var family in CandidateFamilies(codePoint))
        {
            var face = Family(family, bold);
            if (face.Has(codePoint)) return face;
        }
        using var style = Style(bold);
        var matched = _manager.MatchCharacter(primary.FamilyName, style, [], codePoint);
        if (matched == null) return primary;
        return _families.GetOrAdd((matched.FamilyName, bold), _ => new FontFace(matched, bold));
    }

    /// <summary>A style of our own to dispose: SKFontStyle's shared instances must stay alive.</summary>
    private static SKFontStyle Style(bool bold) =>
        new(bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);

    private static IEnumerable<string> CandidateFamilies(int codePoint)
    {
        if (IsPrivateUse(codePoint)) yield return IconFamily;
        yield return IsCjk(codePoint) ? CjkFamily : SansFamily;
        yield return IsCjk(codePoint) ? SansFamily : CjkFamily;
    }

    private FontFace Open(string family, bool bold)
    {
        if (family == BundledFamily) return new FontFace(_bundled.Value, bold);
        using var style = Style(bold);
        var typeface = _manager.MatchFamily(family, style);
        // fontconfig answers any name with its default face; only an exact family is taken as found.
        if (typeface == null || !string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            typeface?.Dispose();
            return _families.GetOrAdd((BundledFamily, bold), _ => new FontFace(_bundled.Value, bold));
        }
        return new FontFace(typeface, bold);
    }

    private static string NormalizeFamily(string family)
    {
        if (string.IsNullOrWhiteSpace(family)) return SansFamily;
        var name = family.Trim();
        if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            name = name[..^4];
        return string.Equals(name, BundledFamily, StringComparison.OrdinalIgnoreCase) ? BundledFamily : name;
    }

    private static SKTypeface LoadBundled()
    {
        const string resource = "Ravo360.Engine/Fonts/NotoSans-Regular.ttf";
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Engine resource {resource} is missing");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"Engine resource {resource} is not a font");
    }

    internal static bool IsEmoji(int c) =>
        c is >= 0x1F300 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x1F000 and <= 0x1F2FF;

    internal static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool IsPrivateUse(int c) => c is >= 0xE000 and <= 0xF8FF or >= 0xF0000;
}
