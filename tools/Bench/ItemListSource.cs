using Ravo360.Sources;

namespace Ravo360.Bench;

/// <summary>A fixed list of photographs as a source the viewer can walk.</summary>
internal sealed class ItemListSource(IReadOnlyList<IPanoImageItem> items) : IPanoImageItemDataSource
{
    public int Count() => items.Count;
    public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < items.Count ? items[idx] : null;
    public int IndexOfItem(IPanoImageItem item) => items.ToList().IndexOf(item);
}
