using Ravo360.Engine.Core;

namespace Ravo360.Sources.Feeds;

/// <summary>The column of feed buttons beside the menu grid. Here: the built-in feed ids.</summary>
public sealed partial class FeedList : Component
{
    // The embedded service's demo feeds, in the service's 16-character id form.
    /// <summary>The default curated feed, and the list's one entry when no configuration is usable.</summary>
    public static readonly string RemoteIdNewStories = "261225NEWS000001";

    /// <summary>The feed a first launch opens on.</summary>
    public static readonly string RemoteIdSpotlight = "261225NEWS000001";
}
