namespace Ravo360.Service;

/// <summary>One stored variant of a media: a resolution, an eye, a cube strip, a thumbnail, a clip.</summary>
public partial class MediaFileEntry : BaseDataEntry
{
    public FileDataEntry? file;
    public string? compType;
    public string? resSubType;
    public string? mediaId;

    private MediaComponentType componentType;
    private MediaResourceSubType resourceSubType;

    /// <summary>The owning media, set when its record is linked.</summary>
    public MediaDataEntry? Media { get; set; }

    /// <summary>For a left-eye file chosen for the viewer: its right-eye partner.</summary>
    public MediaFileEntry? linkedMediaFile { get; set; }

    // A cached 0 counts as not yet parsed, so an unknown text is parsed again on every read.
    public MediaComponentType ComponentType
    {
        get
        {
            if (componentType == MediaComponentType.UNKNOWN) componentType = ConstantEnumUtil.ParseEnum<MediaComponentType>(compType);
            return componentType;
        }
    }

    public MediaResourceSubType ResourceSubType
    {
        get
        {
            if (resourceSubType == MediaResourceSubType.unknown) resourceSubType = ConstantEnumUtil.ParseEnum<MediaResourceSubType>(resSubType);
            return resourceSubType;
        }
    }
}
