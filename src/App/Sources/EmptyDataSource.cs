namespace Ravo360.Sources;

/// <summary>A source with no items, shown while nothing is selected and for the help and event pages.</summary>
public class EmptyDataSource : IPanoImageItemDataSource
{
    public int Count() => 0;

    public IPanoImageItem? PanoImageItemAt(int idx) => null;

    public int IndexOfItem(IPanoImageItem item) => -1;
}
