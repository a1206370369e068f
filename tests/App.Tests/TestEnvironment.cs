using System.Runtime.CompilerServices;
using Ravo360.Plugin;
using Ravo360.TestSupport;

namespace Ravo360.App.Tests;

internal static class TestEnvironment
{
    // A module initializer, not a fixture: it must run before any test class touches the folders.
    // The storage paths too, so whatever first creates the source registry (and installs the samples)
    // writes into the throwaway folder, never beside the test binaries.
    [ModuleInitializer]
    internal static void Initialize()
    {
        IsolatedAppFolders.Apply();
        var root = IsolatedAppFolders.Root;
        Ravo360PluginBase.Init(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "external"),
            Path.Combine(root, "DCIM"), Path.Combine(root, "Pictures"));
    }
}
