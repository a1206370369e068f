/*
 * Moves the grid between pages of the current data source. The page buttons check that a move is
 * possible and then go through SetCurrentPageTo, which stores the zero-based page and refreshes
 * the cells, title and controls from it. Page counts are not stored but worked out from the
 * source's count at each call, so they follow a source that grows. Nearing the end of a plain feed
 * also asks it for more items.
 */
using Ravo360.Plugin;
using Ravo360.Sources;

namespace Ravo360.Menus;

/// <summary>The pages of the source shown: counting them, going to one, and the controls and title around the grid.</summary>
public partial class SceneCanvas
{
    /// <summary>The paging title of every source but the local library.</summary>
    public const string StoriesPagingTitle = "Stories";

    /// <summary>A feed is asked for its next page while this many pages or fewer are left.</summary>
    public const int ReadAheadPages = 3;

    public int ItemsPerPage() => Cells.Count;

    public int TotalPages()
    {
        // No source, an empty one or a grid without cells all count as zero pages; the last check
        // also keeps the division below from dividing by zero.
        if (DataSource is null || DataSource.Count() <= 0 || ItemsPerPage() == 0) return 0;
        // Rounds up so a part-filled page counts: 25 items on 12 cells give (25 + 11) / 12 = 3.
        return (DataSource.Count() + ItemsPerPage() - 1) / ItemsPerPage();
    }

    public int CurrentPageNo() => CurrentPage;

    public bool hasNextPage() => TotalPages() > 0 && CurrentPage < TotalPages() - 1;

    public bool hasPrevPage() => TotalPages() > 0 && CurrentPage > 0;

    public bool isFirstPage() => TotalPages() > 0 && CurrentPage == 0;

    public bool isLastPage() => TotalPages() > 0 && CurrentPage + 1 == TotalPages();

    public void ButtonFirstPage()
    {
        Ravo360Plugin.LogDebug("to first page.");
        if (TotalPages() > 0) SetCurrentPageTo(0);
    }

    public void ButtonLastPage()
    {
        Ravo360Plugin.LogDebug("to last page.");
        if (TotalPages() > 0) SetCurrentPageTo(TotalPages() - 1);
    }

    public void ButtonNextPage()
    {
        Ravo360Plugin.LogDebug("show next page of items.");
        if (hasNextPage()) SetCurrentPageTo(CurrentPage + 1);
    }

    public void ButtonPrevPage()
    {
        Ravo360Plugin.LogDebug("show prev page of items.");
        if (hasPrevPage()) SetCurrentPageTo(CurrentPage - 1);
    }

    public void SetCurrentPageTo(int page)
    {
        Ravo360Plugin.LogDebug("set current page to " + page);
        if (TotalPages() == 0)
        {
            Ravo360Plugin.LogDebug("no data to populate pages.");
            // Refreshing with no items is still needed: the grid then hides the cells of whatever
            // was shown before.
            CurrentPage = 0;
            RefreshPage();
            return;
        }
        if (page < 0 || page >= TotalPages())
        {
            Ravo360Plugin.LogDebug("invalid page range.");
            return;
        }
        // Set before the refresh, since the items, title and controls are all worked out from it.
        CurrentPage = page;
        RefreshPage();
        // The exact type test leaves out classes derived from FeedSource. With 10 pages, reading
        // ahead starts at page index 7, as 10 - 7 = 3.
        if (DataSource is FeedSource feed && feed.GetType() == typeof(FeedSource) && TotalPages() - CurrentPage <= ReadAheadPages)
            feed.NextPage(UpdatePagingTitle);
    }

    private void RefreshPage()
    {
        UpdateLoadingCursor();
        pageView?.SetItems(PageItems());
        UpdatePagingTitle();
        UpdatePageControls();
    }

    private List<IPanoImageItem> PageItems()
    {
        var items = new List<IPanoImageItem>();
        if (DataSource is null) return items;
        var first = CurrentPage * ItemsPerPage();
        // The last page may be short: 30 items on 12 cells give page index 2 the items 24 to 29.
        var end = Math.Min(first + ItemsPerPage(), DataSource.Count());
        // Null items are skipped, so later ones move up a cell.
        for (var i = first; i < end; i++)
            if (DataSource.PanoImageItemAt(i) is { } item) items.Add(item);
        return items;
    }

    public void UpdatePagingTitle()
    {
        if (PagingTitle is null) return;
        var text = ShowsLocalPhotos()
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1} Pages, {2} Images", CurrentPage + 1, TotalPages(), DataSource!.Count())
            : StoriesPagingTitle;
        if (debugMode) text += string.Format(System.Globalization.CultureInfo.InvariantCulture, " [v{0}]", AppVersion);
        PagingTitle.Text = text;
    }

    public void UpdatePageControls()
    {
        if (pageControl is null) return;
        var atStart = TotalPages() == 0 || CurrentPage == 0;
        pageControl.ToFirstItem?.SetDisabled(atStart);
        pageControl.ToPrevItem?.SetDisabled(atStart);
        pageControl.ToNextItem?.SetDisabled(!hasNextPage());
        pageControl.ToLastItem?.SetDisabled(!hasNextPage());
    }

    /// <summary>Tapping the paging title shows the help, except on the local library.</summary>
    public void TapPagingTitle()
    {
        if (!ShowsLocalPhotos()) ShowHelp();
    }

    /// <summary>The local library, or one of its folders pushed on it.</summary>
    private bool ShowsLocalPhotos() => DataSource is Sources.Local.FileExplorer or Sources.Local.PanoFolder;
}
