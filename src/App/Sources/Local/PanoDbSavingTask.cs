using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Sources.Local;

/// <summary>
/// Writes the library database whole (temporary file, then rename), so a crash during a save leaves
/// the previous database readable.
/// </summary>
public class PanoDbSavingTask : UncancellableTask
{
    public Action<bool>? PanoDbSavedAction;
    public string PanoDbPath;
    public List<PanoImageFile> Panos;
    public bool Success;

    /// <summary>Test seam: runs with the temporary file's path between writing it and renaming it into place.</summary>
    internal Action<string>? beforeRename;

    public PanoDbSavingTask(string aPath, Action<bool>? aAction, List<PanoImageFile> aArray)
    {
        PanoDbPath = aPath;
        PanoDbSavedAction = aAction;
        Panos = aArray;
    }

    public override void DoInBackground()
    {
        try
        {
            Ravo360Plugin.LogDebug("items will saved to local db, count: " + Panos.Count);
            AtomicFile.WriteAllBytes(PanoDbPath, PanoDb.From(Panos).ToUtf8Json(), beforeRename);
            Success = true;
            Ravo360Plugin.LogDebug("panos saved to local db, count: " + Panos.Count);
        }
        catch (Exception e)
        {
            Success = false;
            Ravo360Plugin.LogWarn($"{this} cannot write {PanoDbPath}: {e.Message}");
        }
    }

    protected override void Report() => PanoDbSavedAction?.Invoke(Success);
}
