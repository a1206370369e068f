namespace Ravo360.Service;

/// <summary>One object of the service's blob store. Its download and cache state live beside it.</summary>
public partial class FileDataEntry : BaseDataEntry
{
    public string? mimeType;
    public long fileSize;

    /// <summary>Pixel size; a cube strip is one face wide and six faces high.</summary>
    public int imageWidth;
    public int imageHeight;
    public string? storageBackend;
    public string? storageObjectTag;

    public StorageBackendType StorageBackend => ConstantEnumUtil.ParseEnum<StorageBackendType>(storageBackend);

    public KnownObjectTags StorageObjectTag => ConstantEnumUtil.ParseEnum<KnownObjectTags>(storageObjectTag);
}
