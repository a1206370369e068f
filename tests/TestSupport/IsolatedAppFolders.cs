using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;

namespace Ravo360.TestSupport;

/// <summary>
/// Points the app folders at a throwaway folder for the whole test process, so nothing a test run
/// does (stray log lines included) touches the real config, data or cache folders. Each test
/// assembly calls <see cref="Apply"/> from a module initializer, before any test touches the folders.
/// </summary>
public static class IsolatedAppFolders
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "ravo360-tests-" + Guid.NewGuid().ToString("N"));

    public static void Apply()
    {
        AppFolders.Configure(Path.Combine(Root, "config"), Path.Combine(Root, "data"), Path.Combine(Root, "cache"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Log.CloseFile();
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
