/*
 * Forwards static calls to one shared PreferenceStore, fetched through Current on each call.
 * Setters and deletes change only memory, so they reach the disk only when Save is called.
 */
namespace Ravo360.Engine.Storage;

/// <summary>
/// The process's preference store behind static calls, so app code can write
/// <c>Preferences.SetInt("GuideDisplayCount", 2)</c>. Unless replaced, <see cref="Current"/> is
/// "prefs.json" in <see cref="AppFolders.ConfigDir"/>, opened on first use.
/// </summary>
public static class Preferences
{
    public const string DefaultFileName = "prefs.json";

    private static readonly object Gate = new();
    private static PreferenceStore? _current;

    public static PreferenceStore Current
    {
        get
        {
            // Creating under the lock keeps two first callers from loading separate stores and
            // losing one's changes.
            lock (Gate) return _current ??= new PreferenceStore(Path.Combine(AppFolders.ConfigDir, DefaultFileName));
        }
        set
        {
            // A null here would make the next read open the default file again.
            ArgumentNullException.ThrowIfNull(value);
            // The replaced store is not saved, and code still holding it keeps using it.
            lock (Gate) _current = value;
        }
    }

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    /// <summary>
    /// Types must match exactly: after SetInt("n", 2), GetFloat("n", 1f) returns 1, not 2.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static bool DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    public static bool Save() => Current.Save();
}
