namespace Ravo360.Service;

/// <summary>Where the service keeps a stored file. The member names are the texts the service sends.</summary>
public enum StorageBackendType
{
    LocalFileSystem = 0,
    AmazonS3 = 1,
}
