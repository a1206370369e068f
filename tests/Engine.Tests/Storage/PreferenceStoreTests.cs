/*
 * Tests a typed key-value store saved as JSON, and the static front that forwards to a current
 * store. Values are set in memory and reach disk only on a save, so most tests save and then open
 * a second store on the same path to see what was really written. Damaged content costs a warning
 * but never blocks loading, and a save goes through a temporary file so that a failure keeps the
 * previous version. Each test has its own folder, removed on dispose.
 */
using Ravo360.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _path;

    public PreferenceStoreTests() => _path = _temp.File("prefs.json");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A type of its own, so the assertion can only be met by the exception thrown in the hook, not
    /// by a real I/O error.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void Values_survive_a_save_and_a_new_instance_with_their_types()
    {
        var store = new PreferenceStore(_path);
        store.SetString("name", "Caf\u00e9 \"quoted\"\nline two");
        store.SetString("empty", "");
        store.SetInt("count", 2);
        store.SetInt("min", int.MinValue);
        store.SetFloat("scale", 0.1f);
        store.SetFloat("whole", 3f);
        Assert.True(store.Save());

        var reloaded = new PreferenceStore(_path);
        Assert.Equal("Caf\u00e9 \"quoted\"\nline two", reloaded.GetString("name"));
        Assert.Equal("", reloaded.GetString("empty", "fallback"));
        Assert.Equal(2, reloaded.GetInt("count"));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(0.1f, reloaded.GetFloat("scale"));
        // A float that happens to be whole must not come back as an int, nor the reverse.
        Assert.Equal(3f, reloaded.GetFloat("whole"));
        // Reading a key as another type gives the caller's fallback, with no conversion: 3f is not
        // read as the int 3, and the int 2 is read neither as a float nor as text.
        Assert.Equal(-1, reloaded.GetInt("whole", -1));
        Assert.Equal(-1f, reloaded.GetFloat("count", -1f));
        Assert.Equal("none", reloaded.GetString("count", "none"));
        Assert.Equal(7, reloaded.GetInt("absent", 7));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-123.456f)]
    public void Floats_round_trip_exactly(float value)
    {
        var store = new PreferenceStore(_path);
        store.SetFloat("f", value);
        Assert.True(store.Save());

        // The fallback 42 is none of the tested values, so a lost entry cannot pass as a round
        // trip. Assert.Equal treats NaN as equal to NaN, which the == operator would not.
        Assert.Equal(value, new PreferenceStore(_path).GetFloat("f", 42f));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_change_what_is_saved()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetFloat("c", 1.5f);

        Assert.True(store.HasKey("a"));
        Assert.True(store.DeleteKey("a"));
        // Deleting returns whether the key was there, so the second call gives false.
        Assert.False(store.DeleteKey("a"));
        Assert.False(store.HasKey("a"));
        Assert.Equal(5, store.GetInt("a", 5));
        store.Save();

        var reloaded = new PreferenceStore(_path);
        Assert.False(reloaded.HasKey("a"));
        Assert.True(reloaded.HasKey("b"));
        // Clears only the values in memory; the file keeps "b" and "c" until the save that
        // follows.
        reloaded.DeleteAll();
        reloaded.Save();

        var empty = new PreferenceStore(_path);
        Assert.False(empty.HasKey("b"));
        Assert.False(empty.HasKey("c"));
    }

    /// <summary>
    /// In order: an object missing its last brace, plain text, valid JSON whose root is an array,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":1}")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_is_ignored_with_a_warning(string content)
    {
        File.WriteAllText(_path, content);
        var warnings = CaptureWarnings(() =>
        {
            // The bad file reads as an empty store, and the next save replaces it with valid
            // content.
            var store = new PreferenceStore(_path);
            Assert.False(store.HasKey("a"));
            store.SetInt("a", 3);
            Assert.True(store.Save());
        });

        // The log is shared with other tests, so the warning is recognised by this test's unique
        // path.
        Assert.Contains(warnings, w => w.Contains(_path));
        Assert.Equal(3, new PreferenceStore(_path).GetInt("a"));
    }

    [Fact]
    public void Malformed_entries_are_skipped_and_the_rest_kept()
    {
        // Each entry holds a type tag "t" and a value "v". The bad ones are text under an int tag,
        // 1e20, which is far above the int maximum of 2,147,483,647, an unknown tag, and a bare
        // number instead of an object.
        File.WriteAllText(_path, """
            {"good":{"t":"i","v":4},"wrongType":{"t":"i","v":"four"},"tooBig":{"t":"i","v":1e20},
             "unknown":{"t":"x","v":1},"bare":5,"text":{"t":"s","v":"ok"}}
            """);

        var warnings = CaptureWarnings(() =>
        {
            var store = new PreferenceStore(_path);
            Assert.Equal(4, store.GetInt("good"));
            Assert.Equal("ok", store.GetString("text"));
            Assert.False(store.HasKey("wrongType"));
            Assert.False(store.HasKey("tooBig"));
            Assert.False(store.HasKey("unknown"));
            Assert.False(store.HasKey("bare"));
        });

        // The skipped keys must appear together in one warning, not in one line each.
        Assert.Contains(warnings, w => w.Contains(_path) && w.Contains("wrongType") && w.Contains("bare"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_and_a_later_save_succeeds()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("version", 1);
        Assert.True(store.Save());

        string? tempSeen = null;
        store.SetInt("version", 2);
        // Runs inside Save, after the temporary is written and before it replaces the real file.
        store.BeforeRename = temp =>
        {
            // The new content must already be complete on disk at this point.
            tempSeen = temp;
            Assert.Equal(2, new PreferenceStore(temp).GetInt("version"));
            throw new SimulatedCrash();
        };
        // An exception from the hook passes through Save, unlike the write failures that Save
        // turns into false.
        Assert.Throws<SimulatedCrash>(() => store.Save());

        Assert.NotNull(tempSeen);
        // The temporary lies beside the target with the target's name as prefix, which keeps the
        // rename within one folder.
        Assert.StartsWith(_path + ".", tempSeen);
        Assert.Equal(1, new PreferenceStore(_path).GetInt("version"));

        // The hook must be cleared, or the next save would throw again.
        store.BeforeRename = null;
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(_path).GetInt("version"));
        // Also proves that the failed save left no temporary behind.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_stale_temp_file_from_a_crash_is_harmless()
    {
        var store = new PreferenceStore(_path);
        store.SetString("k", "saved");
        store.Save();
        // What a crash mid-write leaves behind: a half-written temp file beside the real one.
        File.WriteAllText(_path + ".0123456789abcdef0123456789abcdef.tmp", "{\"k\":{\"t\":\"s\",\"v\":\"ha");

        // Loading opens only the exact path, so the half-written neighbour is never parsed.
        var reloaded = new PreferenceStore(_path);
        Assert.Equal("saved", reloaded.GetString("k"));
        reloaded.SetString("k", "again");
        Assert.True(reloaded.Save());
        Assert.Equal("again", new PreferenceStore(_path).GetString("k"));
    }

    [Fact]
    public void Save_reports_failure_instead_of_throwing()
    {
        // The store's folder is a file, so nothing can be written there.
        var blocker = _temp.File("blocker");
        File.WriteAllText(blocker, "");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("a", 1);

        Assert.False(store.Save());
        // A failed save leaves the values in memory, so the caller can carry on or try again.
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void Concurrent_setters_and_saves_lose_nothing()
    {
        var store = new PreferenceStore(_path);
        // Eight workers each set 50 keys of their own, 400 in all, and save when i is 0, 10, 20,
        // 30 and 40, so 40 saves overlap with the setters.
        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 50; i++)
            {
                store.SetInt($"w{worker}.{i}", i);
                if (i % 10 == 0) Assert.True(store.Save());
            }
        });
        // Needed because the keys set after a worker's last save, 41 to 49, may not be on disk
        // yet.
        Assert.True(store.Save());

        var reloaded = new PreferenceStore(_path);
        for (var worker = 0; worker < 8; worker++)
            for (var i = 0; i < 50; i++)
                Assert.Equal(i, reloaded.GetInt($"w{worker}.{i}", -1));
    }

    /// <summary>
    /// Collects every warning logged while the action runs, including those of tests running in
    /// parallel, so callers should look for their own path rather than count lines.
    /// </summary>
    private static List<string> CaptureWarnings(Action action)
    {
        var warnings = new List<string>();
        void Handler(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) lock (warnings) warnings.Add(text);
        }
        Log.LineWritten += Handler;
        try { action(); }
        finally { Log.LineWritten -= Handler; }
        return warnings;
    }
}

/// <summary>
/// Swaps the process-wide current store, so it runs in the non-parallel collection. The test puts
/// the previous store back before checking the file through a separate instance, which shows that
/// the front's values reached the store it was given.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PreferencesFrontTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Preferences_front_passes_through_to_the_current_store()
    {
        var store = new PreferenceStore(_temp.File("prefs.json"));
        var previous = Preferences.Current;
        Preferences.Current = store;
        try
        {
            Preferences.SetInt("GuideDisplayCount", 2);
            Preferences.SetFloat("Fov", 70.5f);
            Preferences.SetString("Lang", "ja");
            Assert.True(Preferences.Save());
        }
        finally { Preferences.Current = previous; }

        var reloaded = new PreferenceStore(_temp.File("prefs.json"));
        Assert.Equal(2, reloaded.GetInt("GuideDisplayCount"));
        Assert.Equal(70.5f, reloaded.GetFloat("Fov"));
        Assert.Equal("ja", reloaded.GetString("Lang"));
    }
}
