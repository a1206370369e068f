using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.Storage;

/// <summary>
/// Configuration read from JSON files laid over each other: a later file's values replace an earlier
/// one's, object by object. Keys are dotted paths ("window.width"). A missing layer is skipped; an
/// unreadable one is reported as an error, because a user's setting silently ignored is worse.
/// A key declared as a <see cref="Setting{T}"/> is checked against its type and range when first read,
/// and a bad value is warned about once, naming the key, and replaced by the default.
/// </summary>
public sealed class SettingsFile
{
    private readonly JsonObject _root = [];
    private readonly Dictionary<string, object> _checked = [];

    /// <summary>Lays the file over what is loaded. Returns false with a reason when it exists but cannot be used.</summary>
    public bool TryAddLayer(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return true;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (node is not JsonObject obj)
            {
                error = $"settings file {path}: the top level must be an object";
                return false;
            }
            Merge(_root, obj);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"settings file {path}: {e.Message}";
            return false;
        }
    }

    public void AddLayer(JsonObject values) => Merge(_root, values);

    public string GetString(string key, string fallback = "") => ReadOrDefault(key, fallback);

    public int GetInt(string key, int fallback = 0) => ReadOrDefault(key, fallback);

    public float GetFloat(string key, float fallback = 0f) => ReadOrDefault(key, fallback);

    public bool GetBool(string key, bool fallback = false) => ReadOrDefault(key, fallback);

    public JsonNode? GetNode(string key) => Find(key)?.DeepClone();

    /// <summary>The setting's value, or its default (with one warning naming the key) when the value is unusable.</summary>
    public T Get<T>(Setting<T> setting) where T : notnull
    {
        if (_checked.TryGetValue(setting.Key, out var known)) return (T)known;
        var value = ReadOrDefault(setting.Key, setting.Default);
        if (!setting.Allows(value))
        {
            Log.Warn(string.Create(CultureInfo.InvariantCulture, $"Setting '{setting.Key}' is {value}, outside {setting.Range}; using {setting.Default}."));
            value = setting.Default;
        }
        _checked[setting.Key] = value;
        return value;
    }

    /// <summary>The key's value converted to <typeparamref name="T"/>; the fallback when it is missing, or with a warning when it has the wrong type.</summary>
    private T ReadOrDefault<T>(string key, T fallback) => Find(key) switch
    {
        null => fallback,
        var node => TryConvert(node, out T value) ? value : Mismatch(key, fallback),
    };

    private static bool TryConvert<T>(JsonNode node, out T value)
    {
        value = default!;
        if (node is not JsonValue v) return false;
        object? result = typeof(T) switch
        {
            var t when t == typeof(int) => v.TryGetValue<int>(out var i) ? i
                : v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : null,
            var t when t == typeof(float) => v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d
                : v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null,
            var t when t == typeof(bool) => v.TryGetValue<bool>(out var b) ? b : null,
            var t when t == typeof(string) => v.TryGetValue<string>(out var s) ? s : null,
            _ => throw new NotSupportedException($"settings of type {typeof(T).Name}"),
        };
        if (result is null) return false;
        value = (T)result;
        return true;
    }

    private static T Mismatch<T>(string key, T fallback)
    {
        Log.Warn($"Setting '{key}' has the wrong type; using {fallback}.");
        return fallback;
    }

    private JsonNode? Find(string key)
    {
        JsonNode? node = _root;
        foreach (var part in key.Split('.'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(part, out node)) return null;
        }
        return node;
    }

    private static void Merge(JsonObject target, JsonObject layer)
    {
        foreach (var (name, value) in layer)
        {
            if (value is JsonObject inner && target[name] is JsonObject existing) Merge(existing, inner);
            else target[name] = value?.DeepClone();
        }
    }
}
