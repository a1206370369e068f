using System.Text.Json.Serialization;

namespace Ravo360.ContentService.Records;

/// <summary>The answer of a counter step: which counter and its value afterwards.</summary>
public sealed class CounterRecord
{
    [JsonPropertyName("counterId")] public required string CounterId { get; init; }
    [JsonPropertyName("value")] public long Value { get; init; }
}
