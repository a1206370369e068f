using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Service.Encryption;

namespace Ravo360.Service.Storage;

/// <summary>
/// The per-installation key that seals the text caches: held in memory after the first use, kept in the
/// preferences as Base64 under "key", made there when missing. Locked, so two threads asking at once can
/// never make two keys and leave caches sealed with a key that is then lost.
/// </summary>
public sealed class DataKey(Func<PreferenceStore> preferences)
{
    public const string PrefsKey = "key";

    private readonly object _gate = new();
    private volatile byte[]? _key;

    public byte[] Get()
    {
        var key = _key;
        if (key is not null) return key;
        lock (_gate) return _key ??= LoadOrMake(preferences());
    }

    private static byte[] LoadOrMake(PreferenceStore prefs)
    {
        if (prefs.HasKey(PrefsKey))
        {
            var stored = new byte[AESGCM.KeyBitSize / 8];
            if (Convert.TryFromBase64String(prefs.GetString(PrefsKey), stored, out var length) && length == stored.Length) return stored;
            // Caches sealed with it cannot be opened anyway; they fall back and are rebuilt.
            Ravo360Plugin.LogWarn("[DataKey] the stored data key is unreadable; a new one is made");
        }
        var key = AESGCM.NewKey();
        prefs.SetString(PrefsKey, Convert.ToBase64String(key));
        if (!prefs.Save())
            Ravo360Plugin.LogWarn("[DataKey] the new data key could not be stored; caches sealed now will not open after a restart");
        return key;
    }
}
