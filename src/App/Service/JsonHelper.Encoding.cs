using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ravo360.Service;

public static partial class JsonHelper
{
    private static readonly JsonWriterOptions FlatWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One flat JSON object whose values are all strings, in the dictionary's order; non-ASCII text stays as its UTF-8 bytes.</summary>
    public static string EncodeFlat(IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, FlatWriter))
        {
            w.WriteStartObject();
            foreach (var (key, value) in fields) w.WriteString(key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
