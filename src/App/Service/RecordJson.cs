using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ravo360.Service;

/// <summary>
/// Reads the service's JSON into records: each key fills the public field of exactly its name (case-sensitive),
/// unknown keys are skipped, absent keys and nulls leave defaults. Properties are client state and never read; map-typed
/// fields are carried by the service's design but never read either. Invalid JSON throws <see cref="JsonException"/>.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static T? Read<T>(ReadOnlySpan<byte> utf8Json) => JsonSerializer.Deserialize<T>(utf8Json, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepOnlyRecordFields);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            TypeInfoResolver = resolver,
            Converters =
            {
                new NullAsDefaultConverter<int>(r => r.GetInt32(), (w, v) => w.WriteNumberValue(v)),
                new NullAsDefaultConverter<long>(r => r.GetInt64(), (w, v) => w.WriteNumberValue(v)),
                new NullAsDefaultConverter<bool>(r => r.GetBoolean(), (w, v) => w.WriteBooleanValue(v)),
            },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void KeepOnlyRecordFields(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            var property = typeInfo.Properties[i];
            if (property.AttributeProvider is not FieldInfo || IsMap(property.PropertyType))
                typeInfo.Properties.RemoveAt(i);
        }
    }

    private static bool IsMap(Type type) => type.GetInterfaces().Append(type).Any(IsDictionaryInterface);

    private static bool IsDictionaryInterface(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(IDictionary<,>) || t.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>));
}
