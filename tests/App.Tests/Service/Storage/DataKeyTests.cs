/*
 * Tests the key that encrypts local data, which is created on first use and stored as Base64 in
 * the preferences. Each DataKey gets its preference store through a function, so a test can share
 * one store or build a new one over the same file to imitate a restart. Get returns the stored key
 * if it is usable and otherwise makes and stores a new 32-byte one.
 */
using Ravo360.Engine.Storage;
using Ravo360.Service.Encryption;
using Ravo360.Service.Storage;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Service.Storage;

public sealed class DataKeyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TwoThreadsRacingAtStartGetTheOneStoredKey()
    {
        // Many fresh starts: the window between looking for the key and storing a new one is small.
        for (var round = 0; round < 200; round++)
        {
            // A new file each round means no key exists yet, so both threads may try to create
            // one.
            var prefs = new PreferenceStore(_folder.File($"race{round}.json"));
            var key = new DataKey(() => prefs);
            var keys = new byte[2][];
            using var start = new Barrier(2);
            var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                // Holds both threads until the other is ready, so that their calls to Get overlap.
                start.SignalAndWait();
                keys[i] = key.Get();
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            Assert.Same(keys[0], keys[1]);
            // Reads through a second store on the same path, which shows that the key was saved to
            // disk and not only set in memory.
            Assert.Equal(Convert.ToBase64String(keys[0]), new PreferenceStore(prefs.FilePath).GetString(DataKey.PrefsKey));
        }
    }

    [Fact]
    public void RestartKeepsTheKeyAndARemovedKeyMakesANewOneThatEarlierCachesDoNotOpenWith()
    {
        var first = new DataKey(() => new PreferenceStore(PrefsPath)).Get();
        var cache = AESGCM.SimpleEncrypt("feed page", first);
        Assert.Equal(first, new DataKey(() => new PreferenceStore(PrefsPath)).Get());

        var prefs = new PreferenceStore(PrefsPath);
        prefs.DeleteKey(DataKey.PrefsKey);
        // Without this the deletion would stay in this store, and the one opened next would still
        // find the old key in the file.
        prefs.Save();
        var second = new DataKey(() => new PreferenceStore(PrefsPath)).Get();
        Assert.NotEqual(first, second);
        Assert.Null(AESGCM.SimpleDecrypt(cache, second));
    }

    /// <summary>
    /// The first value is not valid Base64; the second decodes, but to three bytes instead of 32.
    /// Either way Get warns and overwrites it, so anything sealed under the earlier key no longer
    /// opens.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAEC")]
    public void UnreadableStoredKeyIsReplacedWithAWarning(string stored)
    {
        var prefs = new PreferenceStore(PrefsPath);
        prefs.SetString(DataKey.PrefsKey, stored);
        using var log = new TestSupport.LogCapture();
        var key = new DataKey(() => prefs).Get();
        Assert.Equal(32, key.Length);
        Assert.Equal(Convert.ToBase64String(key), prefs.GetString(DataKey.PrefsKey));
        Assert.Contains(log.Warnings, w => w.Contains("unreadable", StringComparison.Ordinal));
    }
}
