/*
 * Stores records as JSON under preference keys through PrefsStorage and reads them back.
 * PrefsStorage works on the static Preferences.Current, so the class joins the collection for
 * tests that share viewer statics, which xUnit does not run in parallel with each other. Each test
 * gets its own OwnPreferences, disposed when the test ends.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.App.Tests.Viewer;
using Ravo360.Engine.Storage;
using Ravo360.Service;
using Ravo360.Service.Storage;
using Xunit;

namespace Ravo360.App.Tests.Service.Storage;

[Collection(ViewerStaticsCollection.Name)]
public sealed class PrefsStorageTests : IDisposable
{
    private readonly OwnPreferences _prefs = new();

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void RecordRoundTripsThroughThePreferencesFile()
    {
        var result = new RegistrationResult { bindingKey = "bind-1", securityHash = "secret-hash", generatedAt = 1766644800123 };
        Assert.True(PrefsStorage.SetObject("PREFS_GOOGLE_RESPONSE", result));

        // A new store over the same file replaces the current one, so the values read next must
        // come from disk and not from the memory of the store that wrote them.
        Preferences.Current = new PreferenceStore(_prefs.FilePath);
        var back = PrefsStorage.GetObject<RegistrationResult>("PREFS_GOOGLE_RESPONSE");
        Assert.Equal("bind-1", back?.bindingKey);
        Assert.Equal(1766644800123, back?.generatedAt);
        Assert.Equal("secret-hash", back?.securityHash);

        PrefsStorage.DeleteKey("PREFS_GOOGLE_RESPONSE");
        // Asks yet another store made from the file, which shows that the deletion was written out
        // and not just applied in memory.
        Assert.False(new PreferenceStore(_prefs.FilePath).HasKey("PREFS_GOOGLE_RESPONSE"));
    }

    [Fact]
    public void AbsentKeyOrValueIsRefused()
    {
        // A missing key or value gives false or null and does not throw, so callers can pass on
        // what they have and test the result.
        Assert.False(PrefsStorage.SetObject<RegistrationResult>(null, new RegistrationResult()));
        Assert.False(PrefsStorage.SetObject<RegistrationResult>("MainUser", null));
        Assert.Null(PrefsStorage.GetObject<RegistrationResult>(null));
    }

    [Fact]
    public void KeyNeverSetIsNothingWithoutAWarning()
    {
        using var log = new LogCapture();
        Assert.Null(PrefsStorage.GetObject<RegistrationResult>("MainUser"));
        // Its own warnings only: tests running beside this one warn through the same log.
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("PrefsStorage.", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenJsonIsNothingWithAWarningThatLeavesTheStoredTextOut()
    {
        // The closing brace is missing, so decoding fails after the hash has already been seen.
        // The warning may name the key but must not quote the stored text, since that would put
        // the hash in the log.
        Preferences.SetString("MainUser", "{\"bindingKey\":\"bind-1\",\"securityHash\":\"secret-hash\"");
        using var log = new LogCapture();
        Assert.Null(PrefsStorage.GetObject<RegistrationResult>("MainUser"));
        var warning = Assert.Single(log.Warnings, w => w.StartsWith("PrefsStorage.", StringComparison.Ordinal));
        Assert.StartsWith("PrefsStorage.GetObject decode json faled: key: MainUser", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-hash", warning, StringComparison.Ordinal);
    }
}
