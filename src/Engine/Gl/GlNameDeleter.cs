namespace Ravo360.Engine.Gl;

/// <summary>
/// The one place GL texture names are given back. The rule: when an upload worker is registered, the
/// name is deleted on it, after every fill already queued there (one of them may still write into the
/// name, and the worker's context makes the driver's slow release happen off the frame); otherwise it
/// is deleted by <see cref="GpuTextures.Delete"/> (at once on a thread with a context, else at the next
/// main frame). A name released "when covered" waits, on top of that, until the owner of the screen says
/// the view is covered (<see cref="ViewCovered"/>): freeing a big texture costs a frame its time, which
/// nobody sees under a closed cover. Callable from any thread.
/// </summary>
public static class GlNameDeleter
{
    private static readonly object Gate = new();
    private static readonly List<uint> WaitingForCover = [];
    private static Action<Action>? uploadWorker;

    /// <summary>
    /// Registers how to run a job on the upload worker after its queued jobs (null: no worker). The app
    /// registers its texture-upload pool; tests register theirs.
    /// </summary>
    public static void UseUploadWorker(Action<Action>? enqueue) => uploadWorker = enqueue;

    /// <summary>Releases <paramref name="name"/> by the rule above; 0 is ignored.</summary>
    public static void Release(uint name)
    {
        if (name == 0) return;
        if (uploadWorker is { } enqueue)
        {
            enqueue(() => GpuTextures.Delete(name));
            return;
        }
        GpuTextures.Delete(name);
    }

    /// <summary>Releases <paramref name="name"/> once the view is next reported covered.</summary>
    public static void ReleaseWhenCovered(uint name)
    {
        if (name == 0) return;
        lock (Gate) WaitingForCover.Add(name);
    }

    /// <summary>The view is covered: releases every name waiting for it.</summary>
    public static void ViewCovered()
    {
        uint[] names;
        lock (Gate)
        {
            names = [.. WaitingForCover];
            WaitingForCover.Clear();
        }
        foreach (var name in names) Release(name);
    }
}
