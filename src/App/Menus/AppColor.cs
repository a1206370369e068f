using Ravo360.Engine.Rendering;

namespace Ravo360.Menus;

/// <summary>The menus' colour scheme. Pink instead of teal marks a build talking to a non-production service.</summary>
public static class AppColor
{
    private static readonly Color Teal = Color.FromBytes(40, 198, 172);
    private static readonly Color Pink = Color.FromBytes(222, 51, 105);
    private const float TransparentAlpha = 160f / 255f;

    public static Color MainColor { get; private set; } = Teal;

    public static Color TransparentMainColor { get; private set; } = Teal.WithAlpha(TransparentAlpha);

    public static Color NormalColor { get; } = new(0, 0, 0, 0.8f);

    public static void ChangeColor(bool debug)
    {
        var main = debug ? Pink : Teal;
        MainColor = main;
        TransparentMainColor = main.WithAlpha(TransparentAlpha);
    }
}
