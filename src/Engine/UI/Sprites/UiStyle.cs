using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// The look every menu shares, in one place so that menus built at different times look like one product.
/// Lengths are in canvas pixels, with one canvas pixel drawn as one pixel of the menu's texture; type sizes
/// are chosen to stay legible in a headset at that scale (body text no smaller than 24 px).
/// Colours are straight RGBA. Sprites are white and take these colours as their tint.
/// </summary>
public static class UiStyle
{
    // --- Surfaces ---

    /// <summary>Background of menus and dialogs: dark, translucent enough to keep the photograph in view.</summary>
    public static readonly Color Panel = Color.FromBytes(20, 22, 28, 209);

    /// <summary>Cells, list entries and other surfaces that sit on a panel.</summary>
    public static readonly Color Surface = Color.FromBytes(38, 41, 50, 230);

    public static readonly Color Shadow = new(0, 0, 0, 0.45f);

    // --- Text and icons ---

    public static readonly Color TextPrimary = Color.FromBytes(240, 242, 245);
    public static readonly Color TextSecondary = Color.FromBytes(168, 174, 186);
    public static readonly Color TextDisabled = Color.FromBytes(110, 115, 126);

    /// <summary>Failures the user must notice: a photograph that did not load, a refused sign-in.</summary>
    public static readonly Color Error = Color.FromBytes(235, 87, 87);

    // --- Accent: selection, progress, the chosen entry ---

    /// <summary>The accent against the production service.</summary>
    public static readonly Color AccentTeal = Color.FromBytes(40, 198, 172);

    /// <summary>The accent against any other service, so that a test deployment is never mistaken for the real one.</summary>
    public static readonly Color AccentPink = Color.FromBytes(222, 51, 105);

    /// <summary>Alpha of the translucent accent, for highlights laid over content.</summary>
    public const byte TranslucentAccentAlpha = 160;

    /// <summary>The accent to use; the application decides which service counts as the alternative one.</summary>
    public static Color Accent(bool alternativeService) => alternativeService ? AccentPink : AccentTeal;

    public static Color TranslucentAccent(bool alternativeService) => Accent(alternativeService).WithAlpha(TranslucentAccentAlpha / 255f);

    // --- States of buttons and selectables ---

    /// <summary>Colour-tint transition of a multiplied element (icons, images): white leaves it as drawn.</summary>
    public static readonly ColorStates Tints = new(
        Normal: Color.White,
        Highlighted: new Color(0.96f, 0.96f, 0.96f),
        Pressed: new Color(0.78f, 0.78f, 0.78f),
        Disabled: new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>Background of a button on a panel: a faint lift at rest, brighter under the pointer, the accent when pressed.</summary>
    public static ColorStates ButtonBackground(bool alternativeService) => new(
        Normal: new Color(1f, 1f, 1f, 0.08f),
        Highlighted: new Color(1f, 1f, 1f, 0.20f),
        Pressed: Accent(alternativeService),
        Disabled: new Color(1f, 1f, 1f, 0.04f));

    /// <summary>An icon or label on a button: lit by the accent under the pointer.</summary>
    public static ColorStates ButtonContent(bool alternativeService) => new(
        Normal: TextPrimary,
        Highlighted: Accent(alternativeService),
        Pressed: Color.White,
        Disabled: TextDisabled);

    // --- Corner radii ---

    public const float PanelCornerRadius = 24;
    public const float ButtonCornerRadius = 16;
    public const float CellCornerRadius = 12;
    public const float SmallCornerRadius = 8;

    /// <summary>Width of the ring drawn around a hovered or selected cell.</summary>
    public const float HighlightBorderWidth = 4;

    // --- Type sizes (pixels of the em) ---

    /// <summary>The smallest text anywhere: captions, counters.</summary>
    public const int FontSizeSmall = 24;
    public const int FontSizeBody = 28;
    public const int FontSizeSubtitle = 34;
    public const int FontSizeTitle = 44;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.25f;

    // --- Spacing ---

    public const int SpacingSmall = 8;
    public const int SpacingMedium = 16;
    public const int SpacingLarge = 24;
    public const int SpacingExtraLarge = 40;

    /// <summary>Between a panel's edge and its content.</summary>
    public const int PanelPadding = 32;

    public const int ButtonPaddingHorizontal = 24;
    public const int ButtonPaddingVertical = 12;

    /// <summary>Height of a button or list entry: one body line with its padding, an easy target for a laser.</summary>
    public const int ButtonHeight = 72;

    // --- Icons ---

    public const int IconSizeSmall = 32;
    public const int IconSize = 48;
    public const int IconSizeLarge = 72;

    // --- Shapes: the nine-slice sprites the menus draw with ---

    public static readonly RoundedRectStyle PanelShape = new(PanelCornerRadius)
    {
        ShadowBlur = 16,
        ShadowOffset = new Vector2(0, 4),
        ShadowColor = Shadow,
    };

    public static readonly RoundedRectStyle ButtonShape = new(ButtonCornerRadius);

    public static readonly RoundedRectStyle CellShape = new(CellCornerRadius);

    /// <summary>A ring with a clear centre, laid over a cell and tinted white (hover) or with the accent (selected).</summary>
    public static readonly RoundedRectStyle HighlightShape = new(CellCornerRadius)
    {
        Fill = Color.Clear,
        BorderWidth = HighlightBorderWidth,
    };
}
