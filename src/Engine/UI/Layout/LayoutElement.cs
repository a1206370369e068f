using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Overrides the sizes the other components of its object give the layout (a value below zero leaves
/// theirs), or takes the object out of its parent's layout group altogether.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>The parent group neither places nor counts this object.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    /// <summary>Above the default 0 of graphics and groups, so that set values win.</summary>
    public int LayoutPriority { get; set; } = 1;
}
