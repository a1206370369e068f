using Ravo360.Sources.Local;

namespace Ravo360.Sources;

/// <summary>
/// A cursor over one source; it does not own it. It keeps no copy of the items, so a source that grows
/// or shrinks while the user browses is seen at the next call. Main thread only.
/// </summary>
public class DataSourceExplorer
{
    public readonly IPanoImageItemDataSource? DataSource;
    public int CurrentItemIdx;

    /// <summary>Wrap around at the ends; nothing turns it on today.</summary>
    public bool loop;

    public DataSourceExplorer(IPanoImageItemDataSource? dataSource)
    {
        DataSource = dataSource;
    }

    /// <summary>
    /// True when there is no source, or it is exactly the empty source or the local library (not a
    /// derived kind): feeds, albums and folders are not.
    /// </summary>
    public bool IsLocalSource() =>
        DataSource is null || DataSource.GetType() == typeof(EmptyDataSource) || DataSource.GetType() == typeof(FileExplorer);

    /// <summary>The current item, or null when the index is outside the source (it may have shrunk).</summary>
    public IPanoImageItem? CurrentPanoImage()
    {
        if (DataSource is null || CurrentItemIdx < 0 || CurrentItemIdx >= DataSource.Count()) return null;
        return DataSource.PanoImageItemAt(CurrentItemIdx);
    }

    /// <summary>The source's item at the current index, without a range check of its own.</summary>
    public IPanoImageItem? CurrentItem() => DataSource?.PanoImageItemAt(CurrentItemIdx);

    public IPanoImageItem? NextItem(bool changeIdx)
    {
        if (DataSource is null) return null;
        var candidate = CurrentItemIdx + 1;
        if (candidate >= DataSource.Count())
        {
            if (!loop) return null;
            candidate = 0;
        }
        if (changeIdx) CurrentItemIdx = candidate;
        return DataSource.PanoImageItemAt(candidate);
    }

    public IPanoImageItem? PrevItem(bool changeIdx)
    {
        if (DataSource is null) return null;
        var candidate = CurrentItemIdx - 1;
        if (candidate < 0)
        {
            if (!loop) return null;
            candidate = DataSource.Count() - 1;
        }
        if (changeIdx) CurrentItemIdx = candidate;
        return DataSource.PanoImageItemAt(candidate);
    }

    /// <summary>Looks ahead without moving (for preloading).</summary>
    public IPanoImageItem? GetNextItem() => NextItem(false);

    /// <summary>Looks back without moving (for preloading).</summary>
    public IPanoImageItem? GetPrevItem() => PrevItem(false);

    /// <summary>Moves forward and returns the new current item.</summary>
    public IPanoImageItem? NextItem() => NextItem(true);

    /// <summary>Moves back and returns the new current item.</summary>
    public IPanoImageItem? PrevItem() => PrevItem(true);

    /// <summary>Moves to <paramref name="idx"/> when it is inside the source; otherwise null and the index stays.</summary>
    public IPanoImageItem? GotoItemAtIndex(int idx)
    {
        if (DataSource is null || idx < 0 || idx >= DataSource.Count()) return null;
        CurrentItemIdx = idx;
        return DataSource.PanoImageItemAt(idx);
    }

    /// <summary>Moves to <paramref name="item"/> when the source holds it; otherwise the index stays.</summary>
    public void GotoItem(IPanoImageItem item)
    {
        if (DataSource is null) return;
        var idx = DataSource.IndexOfItem(item);
        if (idx >= 0 && idx < DataSource.Count()) CurrentItemIdx = idx;
    }

    public int IndexOfItem(IPanoImageItem item) => DataSource?.IndexOfItem(item) ?? -1;

    public int CurrentItemIndex() => CurrentItemIdx;

    public int NumberOfItems() => DataSource?.Count() ?? 0;
}
