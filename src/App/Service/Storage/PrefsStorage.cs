using System.Text.Json;
using Ravo360.Engine.Storage;
using Ravo360.Plugin;

namespace Ravo360.Service.Storage;

/// <summary>Records kept as JSON text (the record writer's field names) in the preferences. Main thread only.</summary>
public static class PrefsStorage
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and writes the preferences file; false when either is absent or the write fails.</summary>
    public static bool SetObject<T>(string? key, T? value)
    {
        if (key is null || value is null) return false;
        try
        {
            Preferences.SetString(key, JsonSerializer.Serialize(value, RecordJson.Options));
            if (!Preferences.Save()) throw new IOException("the preferences file could not be written");
            return true;
        }
        catch (Exception e) when (e is IOException or JsonException or NotSupportedException or UnauthorizedAccessException)
        {
            Ravo360Plugin.LogWarn("PrefsStorage.SetObject falied: key:" + key + " exception:" + e.Message);
            return false;
        }
    }

    /// <summary>The record under <paramref name="key"/>, or null when nothing readable is stored.</summary>
    public static T? GetObject<T>(string? key) where T : class
    {
        if (key is null) return null;
        var json = Preferences.GetString(key);
        if (json.Length == 0) return null;
        try
        {
            return RecordJson.Read<T>(json);
        }
        catch (JsonException e)
        {
            // The stored text is left out: these entries hold sign-in answers and user hashes.
            Ravo360Plugin.LogWarn("PrefsStorage.GetObject decode json faled: key: " + key + " json: (" + json.Length + " characters) exception: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes the entry and writes the preferences file.</summary>
    public static void DeleteKey(string key)
    {
        if (Preferences.DeleteKey(key)) Preferences.Save();
    }
}
