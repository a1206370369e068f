namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Sizes a component asks of the layout. A negative value means "no opinion": another element on the
/// same object, or the default (0), decides. Among the elements of one object the highest
/// <see cref="LayoutPriority"/> with an opinion wins, ties the largest value. Getters must reflect the
/// current content: change detection polls them between rebuilds.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority => 0;

    /// <summary>Called, children first, before widths are read in a rebuild.</summary>
    void CalculateLayoutInputHorizontal() { }

    /// <summary>Called, children first, after widths were set and before heights are read.</summary>
    void CalculateLayoutInputVertical() { }
}
