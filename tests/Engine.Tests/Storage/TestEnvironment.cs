using System.Runtime.CompilerServices;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

/// <summary>
/// Points the app folders at a throwaway folder before any test runs, so nothing in this test
/// run (including stray log lines) touches the real config, data or cache folders.
/// </summary>
internal static class TestEnvironment
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "ravo360-tests-" + Guid.NewGuid().ToString("N"));

    // A module initializer, not a fixture: it must run before any test class touches the folders.
    [ModuleInitializer]
    internal static void Initialize()
    {
        AppFolders.Configure(Path.Combine(Root, "config"), Path.Combine(Root, "data"), Path.Combine(Root, "cache"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Ravo360.Engine.Core.Log.CloseFile();
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}

/// <summary>Tests that change process-wide state (log file, app folders) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}

/// <summary>A fresh temp folder per test, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ravo360-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
