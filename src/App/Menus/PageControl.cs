using Ravo360.Engine.Core;

namespace Ravo360.Menus;

/// <summary>The grid's page buttons; the scene canvas wires their clicks.</summary>
public class PageControl : Component
{
    public HoverSelectAbleItem? ToFirstItem;
    public HoverSelectAbleItem? ToPrevItem;
    public HoverSelectAbleItem? ToNextItem;
    public HoverSelectAbleItem? ToLastItem;
    public HoverSelectAbleItem? RefreshItem;
}
