using System.Runtime.CompilerServices;
using Ravo360.TestSupport;

namespace Ravo360.App.Tests;

internal static class TestEnvironment
{
    // A module initializer, not a fixture: it must run before any test class touches the folders.
    [ModuleInitializer]
    internal static void Initialize() => IsolatedAppFolders.Apply();
}
