namespace Ravo360.Service;

// Service records keep the service's key names as public fields: the record reader fills public fields by
// exactly those names and nothing else, so client state lives in properties and private fields.

/// <summary>Base of most service records: the id and the two times.</summary>
public class BaseDataEntry
{
    public string? id;
    public long addedAt;
    public long lastUpdatedAt;

    public DateTime AddedAt => EpocTimeUtil.FromUnixTime(addedAt);

    public DateTime LastUpdatedAt => EpocTimeUtil.FromUnixTime(lastUpdatedAt);
}
