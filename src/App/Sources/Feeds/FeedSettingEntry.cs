using Ravo360.Service;

namespace Ravo360.Sources.Feeds;

/// <summary>One feed of the feed configuration: its id is the feed id, its title the button label.</summary>
public class FeedSettingEntry : BaseDataEntry
{
    public string? title;
}
