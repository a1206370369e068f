using System.Runtime.CompilerServices;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

/// <summary>
/// Points the app folders at a throwaway folder before any test runs, so nothing in this test
/// run (including stray log lines) touches the real config, data or cache folders.
/// </summary>
internal static class TestEnvironment
{
    public static string Root => IsolatedAppFolders.Root;

    // A module initializer, not a fixture: it must run before any test class touches the folders.
    [ModuleInitializer]
    internal static void Initialize() => IsolatedAppFolders.Apply();
}

/// <summary>Tests that change process-wide state (log file, app folders) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}
