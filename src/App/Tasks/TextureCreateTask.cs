using Ravo360.Plugin;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.Tasks;

/// <summary>
/// Allocates <see cref="NumTexs"/> empty RGBA textures on the upload worker, one per entry of
/// <see cref="Size"/>. The handles go to <see cref="Delegate"/> and are the caller's from then on.
/// All or nothing: when the plugin refuses one texture (it returns 0), those already made are released
/// here and the delegate gets <see cref="Success"/> false and no handles.
/// </summary>
public class TextureCreateTask : AsyncTask
{
    public int NumTexs;
    public ImageSize[] Size;
    public Action<TextureCreateTask>? Delegate;
    public uint[]? TexIds;
    public bool Success;

    // The status alone can lose a cancel: EnqueueTask overwrites it, and a worker that takes a task
    // cancelled in the queue sets it back to Running before the work.
    private volatile bool _cancelRequested;

    public TextureCreateTask(ImageSize[] size, Action<TextureCreateTask>? @delegate = null)
    {
        ArgumentNullException.ThrowIfNull(size);
        Size = size;
        NumTexs = size.Length;
        Delegate = @delegate;
    }

    /// <summary>
    /// Sets the status to Cancelled until the work starts: before its pre step the task then gets only
    /// its post step. Once running, the work notices and releases what it made, so the delegate always
    /// runs and never receives handles of a cancelled task.
    /// </summary>
    public override void Cancel()
    {
        _cancelRequested = true;
        while (true)
        {
            var status = Status;
            if (status is not (TaskStatus.Created or TaskStatus.Waiting)) return;
            if (TryChangeStatus(status, TaskStatus.Cancelled)) return;
        }
    }

    public override bool IsCancelled() => _cancelRequested || base.IsCancelled();

    public override void DoInBackground()
    {
        if (Status == TaskStatus.Cancelled || _cancelRequested) return;
        if (NumTexs <= 0 || NumTexs > Size.Length)
        {
            Ravo360Plugin.LogWarn($"TextureCreateTask: {NumTexs} textures asked with {Size.Length} sizes; nothing made.");
            return;
        }
        var ids = new uint[NumTexs];
        for (var i = 0; i < NumTexs; i++)
        {
            if (_cancelRequested)
            {
                Release(ids);
                return;
            }
            Ravo360Plugin.LogDebug("will create texture with size " + Size[i]);
            ids[i] = NewTexture(Size[i]);
            if (ids[i] == 0)
            {
                Ravo360Plugin.LogWarn($"TextureCreateTask: texture {i + 1} of {NumTexs} ({Size[i]}) could not be made; the others are released.");
                Release(ids);
                return;
            }
        }
        if (_cancelRequested)
        {
            Release(ids);
            return;
        }
        TexIds = ids;
        Success = true;
    }

    public override void OnPostExecute() => Delegate?.Invoke(this);

    /// <summary>One empty texture; a seam for tests.</summary>
    internal virtual uint NewTexture(ImageSize size) => Ravo360PluginBase.NewTextureFromJpegData(0, size.Width, size.Height);

    private static void Release(uint[] ids)
    {
        foreach (var id in ids)
        {
            if (id != 0) Ravo360PluginBase.DestroyNativeTexture(id);
        }
    }
}
