namespace Ravo360.Sources.Feeds;

/// <summary>One entry of the feed list: what its button opens.</summary>
public sealed class FeedData(FeedData.eSourceType sourceType, string text, string remoteId, bool albumOwnerApi)
{
    public enum eSourceType
    {
        /// <summary>Nothing to open (the debug entry).</summary>
        Empty = 0,
        Local = 1,
        Remote = 2,
        Events = 3,
    }

    public eSourceType SourceType { get; } = sourceType;

    /// <summary>The button's label.</summary>
    public string Text { get; } = text;

    /// <summary>The feed id of a remote entry (the user id for a user's own albums); empty otherwise.</summary>
    public string RemoteId { get; } = remoteId;

    /// <summary>True when <see cref="RemoteId"/> is a user whose created albums are listed.</summary>
    public bool albumOwnerApi { get; } = albumOwnerApi;

    public override string ToString() => $"{SourceType} \"{Text}\" {RemoteId}{(albumOwnerApi ? " (owner)" : "")}";
}
