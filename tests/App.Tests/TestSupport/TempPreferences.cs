using Ravo360.Engine.Storage;
using Ravo360.TestSupport;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>A preference store of its own in a temporary folder while it lives (the folder takes other files too); the one before comes back on dispose.</summary>
internal sealed class TempPreferences : IDisposable
{
    private readonly PreferenceStore saved = Preferences.Current;
    private readonly TempFolder folder = new();

    public string Folder => folder.Path;

    public TempPreferences() => Preferences.Current = new PreferenceStore(Path.Combine(folder.Path, Preferences.DefaultFileName));

    public void Dispose()
    {
        Preferences.Current = saved;
        folder.Dispose();
    }
}
