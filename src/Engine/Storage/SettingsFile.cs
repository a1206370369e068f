using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.Storage;

/// <summary>
/// Configuration read from JSON files laid over each other: a later file's values replace an earlier
/// one's, object by object. Keys are dotted paths ("window.width"). A missing layer is skipped; an
/// unreadable one is reported as an error, because a user's setting silently ignored is worse.
/// </summary>
public sealed class SettingsFile
{
    private readonly JsonObject _root = [];

    public IReadOnlyList<string> LoadedFiles => _loaded;
    private readonly List<string> _loaded = [];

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
            _loaded.Add(path);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"settings file {path}: {e.Message}";
            return false;
        }
    }

    public void AddLayer(JsonObject values) => Merge(_root, values);

    public string GetString(string key, string fallback = "") =>
        Find(key) is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    public int GetInt(string key, int fallback = 0) => Find(key) switch
    {
        JsonValue v when v.TryGetValue<int>(out var i) => i,
        JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
        null => fallback,
        _ => Mismatch(key, fallback),
    };

    public float GetFloat(string key, float fallback = 0f) => Find(key) switch
    {
        JsonValue v when v.TryGetValue<double>(out var d) => (float)d,
        JsonValue v when v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        null => fallback,
        _ => Mismatch(key, fallback),
    };

    public bool GetBool(string key, bool fallback = false) => Find(key) switch
    {
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        null => fallback,
        _ => Mismatch(key, fallback),
    };

    public JsonNode? GetNode(string key) => Find(key)?.DeepClone();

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
