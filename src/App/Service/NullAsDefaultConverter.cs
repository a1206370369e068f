using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ravo360.Service;

/// <summary>
/// A JSON null for a number or a flag reads as its default, as an absent key does: a deployment that writes
/// nulls must not fail a whole page over one counter.
/// </summary>
internal sealed class NullAsDefaultConverter<T>(Func<Utf8JsonReader, T> read, Action<Utf8JsonWriter, T> write) : JsonConverter<T>
    where T : struct
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? default : read(reader);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => write(writer, value);
}
