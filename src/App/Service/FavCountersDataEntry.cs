namespace Ravo360.Service;

/// <summary>An album's reaction counters. The two maps are carried but never read: they stay null.</summary>
public class FavCountersDataEntry : BaseDataEntry
{
    public string? albumId;
    public int total;
    public Dictionary<string, List<FavDataEntry>>? recentFavs;
    public Dictionary<string, int>? favCounters;
}
