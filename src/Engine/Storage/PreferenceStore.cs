using System.Globalization;
using System.Text.Json;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.Storage;

/// <summary>
/// Text, integer and float preferences by key, held in memory and persisted as one JSON file
/// whose entries carry their type (<c>{"key":{"t":"i","v":2}}</c>), so an int reads back as an
/// int and a float as a float. Safe to use from any thread.
/// </summary>
public sealed class PreferenceStore
{
    private const string TypeField = "t";
    private const string ValueField = "v";
    private const string StringType = "s";
    private const string IntType = "i";
    private const string FloatType = "f";

    private readonly object _gate = new();
    // Serialises whole saves so a later snapshot can never be overwritten by an earlier one.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Loads <paramref name="filePath"/> if it exists. An unreadable or corrupt file is
    /// reported with a warning and the store starts empty; this never throws.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The file <see cref="Save"/> writes.</summary>
    public string FilePath { get; }

    /// <summary>Test seam: called with the temporary file's path between writing it and renaming it over <see cref="FilePath"/>.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/>; returns whether it was there.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    /// <summary>
    /// Writes every value to <see cref="FilePath"/> atomically. Returns false, after logging an
    /// error, when the file system refuses; the in-memory values are kept either way.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate) bytes = Serialize();
            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes, BeforeRename);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        json.WriteString(TypeField, StringType);
                        json.WriteString(ValueField, s);
                        break;
                    case int i:
                        json.WriteString(TypeField, IntType);
                        json.WriteNumber(ValueField, i);
                        break;
                    case float f:
                        json.WriteString(TypeField, FloatType);
                        // JSON numbers cannot hold NaN or infinities; those go as text.
                        if (float.IsFinite(f)) json.WriteNumber(ValueField, f);
                        else json.WriteString(ValueField, f.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Ignoring unreadable preferences file {FilePath}: {e.Message}");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");

            var skipped = new List<string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (TryReadValue(entry.Value, out var value)) _values[entry.Name] = value;
                else skipped.Add(entry.Name);
            }
            if (skipped.Count > 0)
                Log.Warn($"Ignoring malformed preferences in {FilePath}: {string.Join(", ", skipped)}");
        }
        catch (JsonException e)
        {
            _values.Clear();
            Log.Warn($"Ignoring corrupt preferences file {FilePath}: {e.Message}");
        }
    }

    private static bool TryReadValue(JsonElement entry, out object value)
    {
        value = null!;
        if (entry.ValueKind != JsonValueKind.Object ||
            !entry.TryGetProperty(TypeField, out var type) || type.ValueKind != JsonValueKind.String ||
            !entry.TryGetProperty(ValueField, out var raw))
            return false;

        switch (type.GetString())
        {
            case StringType when raw.ValueKind == JsonValueKind.String:
                value = raw.GetString()!;
                return true;
            case IntType when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                value = i;
                return true;
            case FloatType when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var f):
                value = f;
                return true;
            case FloatType when raw.ValueKind == JsonValueKind.String &&
                                float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special) &&
                                !float.IsFinite(special):
                value = special;
                return true;
            default:
                return false;
        }
    }
}
