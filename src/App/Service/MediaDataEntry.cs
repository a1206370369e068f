namespace Ravo360.Service;

/// <summary>A media record of the cloud service.</summary>
public partial class MediaDataEntry
{
    /// <summary>The largest resolution class that the automatic choice of a media's file may pick.</summary>
    public static MediaResourceSubType maxSubType { get; private set; } = MediaResourceSubType.w_6144;

    /// <summary>Set once at start, by the platform set-up, before any media is shown.</summary>
    public static void SetMaxSubType(MediaResourceSubType t) => maxSubType = t;
}
