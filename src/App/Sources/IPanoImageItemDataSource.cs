namespace Ravo360.Sources;

/// <summary>An ordered source of items: a feed, an album, a local folder, the empty source.</summary>
public interface IPanoImageItemDataSource
{
    int Count();

    /// <summary>The item at <paramref name="idx"/>, or null outside 0 ≤ idx &lt; <see cref="Count"/>.</summary>
    IPanoImageItem? PanoImageItemAt(int idx);

    /// <summary>The item's index, or -1 when the source does not hold it.</summary>
    int IndexOfItem(IPanoImageItem item);
}
