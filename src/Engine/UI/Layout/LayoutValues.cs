namespace Ravo360.Engine.UI.Layout;

/// <summary>The resolved sizes of one object along both axes, as its parent group reads them.</summary>
internal readonly record struct LayoutValues(float MinWidth, float PreferredWidth, float FlexibleWidth,
    float MinHeight, float PreferredHeight, float FlexibleHeight)
{
    public static LayoutValues Of(RectTransform rect) => new(
        LayoutUtility.GetMinSize(rect, 0), LayoutUtility.GetPreferredSize(rect, 0), LayoutUtility.GetFlexibleSize(rect, 0),
        LayoutUtility.GetMinSize(rect, 1), LayoutUtility.GetPreferredSize(rect, 1), LayoutUtility.GetFlexibleSize(rect, 1));
}
