namespace Ravo360.Service;

/// <summary>A counter's id prefix: a counter's id is the prefix, a full stop and the counted object's id.</summary>
public sealed class CounterTypeSetting
{
    public CounterType CounterType { get; }
    public string IdPrefix { get; } = string.Empty;

    public CounterTypeSetting()
    {
    }

    public CounterTypeSetting(CounterType counterType, string idPrefix)
    {
        CounterType = counterType;
        IdPrefix = idPrefix;
    }

    public string ObjectIdToCounterId(string objectId) => IdPrefix + "." + objectId;

    /// <summary>Expects an id made by <see cref="ObjectIdToCounterId"/>.</summary>
    public string CounterIdToObjectId(string counterId) => counterId[(IdPrefix.Length + 1)..];
}
