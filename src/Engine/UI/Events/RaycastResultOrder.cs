namespace Ravo360.Engine.UI.Events;

/// <summary>Topmost first: overlay hits, then higher sorting order, then higher depth, then nearer.</summary>
public static class RaycastResultOrder
{
    public static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.OnOverlay != b.OnOverlay) return a.OnOverlay ? -1 : 1;
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>
    /// Sorts in place. An insertion sort: the lists hold a handful of hits, it keeps equal hits in the order
    /// the casters gave them, and unlike List.Sort with a comparison it allocates nothing.
    /// </summary>
    public static void Sort(List<RaycastResult> results)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
