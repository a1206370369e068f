using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ravo360.ContentService.Records;

/// <summary>How records are written: the explicit key names of each record, absent values left out (the client reads an absent key as its default).</summary>
public static class RecordJson
{
    public static void Configure(JsonSerializerOptions o)
    {
        o.PropertyNamingPolicy = null;
        o.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        o.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping; // emoji and non-Latin titles stay readable
    }

    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions();
        Configure(o);
        return o;
    }
}
