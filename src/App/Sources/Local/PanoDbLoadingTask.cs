using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Sources.Local;

/// <summary>
/// Reads the library database. Entries whose file is gone are dropped, so photographs deleted since the
/// last run never show. A missing or unreadable database leaves <see cref="Panos"/> null; the scan that
/// follows rebuilds it.
/// </summary>
public class PanoDbLoadingTask : UncancellableTask
{
    public Action<List<PanoImageFile>?>? PanoDbLoadedAction;
    public string PanoDbPath;

    /// <summary>The photographs read, in stored order; null until loaded and when nothing could be.</summary>
    public List<PanoImageFile>? Panos;

    public PanoDbLoadingTask(string aPath, Action<List<PanoImageFile>?>? aAction)
    {
        PanoDbPath = aPath;
        PanoDbLoadedAction = aAction;
    }

    public override void DoInBackground()
    {
        try
        {
            if (!File.Exists(PanoDbPath))
            {
                Ravo360Plugin.LogDebug(this + " can not found target db file: " + PanoDbPath);
                return;
            }
            var kept = PanoDb.Parse(File.ReadAllBytes(PanoDbPath)).ToPanos().Where(p => File.Exists(p.Path)).ToList();
            Ravo360Plugin.LogDebug("after validation, panos loaded from db, count: " + kept.Count);
            Panos = kept;
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn($"{this} cannot read {PanoDbPath}: {e.Message}");
        }
    }

    protected override void Report() => PanoDbLoadedAction?.Invoke(Panos);
}
