namespace Ravo360.Engine.UI.Layout;

/// <summary>Where a group places children that do not fill it: rows upper to lower, columns left to right.</summary>
public enum LayoutAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
