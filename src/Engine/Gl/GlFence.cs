using Silk.NET.OpenGL;

namespace Ravo360.Engine.Gl;

/// <summary>
/// A GL sync object marking "everything submitted so far on this context". Sync objects live in
/// the share group, so a fence inserted on a worker context can be polled, waited on or deleted on
/// the window thread (or any thread with a context from <see cref="GlContexts"/>).
/// Not thread-safe: hand it from the inserting thread to the consuming one.
/// </summary>
public sealed class GlFence : IDisposable
{
    /// <summary>GL_TIMEOUT_IGNORED.</summary>
    private const ulong TimeoutIgnored = ulong.MaxValue;

    private nint sync;
    private bool signaled;

    private GlFence(nint sync) => this.sync = sync;

    /// <summary>
    /// Fences the commands issued so far on <paramref name="gl"/>'s context and flushes it: without the
    /// flush the fence might never reach the GPU and other contexts would wait for it forever.
    /// </summary>
    public static GlFence Insert(GL gl)
    {
        ArgumentNullException.ThrowIfNull(gl);
        nint sync = gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        if (sync == 0)
        {
            throw new InvalidOperationException($"glFenceSync failed (GL error {gl.GetError()}).");
        }

        gl.Flush();
        return new GlFence(sync);
    }

    /// <summary>Non-blocking: true once the fenced commands have completed. Uses the calling thread's context.</summary>
    public bool IsSignaled => signaled || ClientWait(0);

    /// <summary>Blocks the calling thread up to <paramref name="timeout"/> (infinite if negative); true if signalled.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (signaled)
        {
            return true;
        }

        ulong nanoseconds = timeout < TimeSpan.Zero ? TimeoutIgnored : (ulong)timeout.Ticks * 100;
        return ClientWait(nanoseconds);
    }

    /// <summary>Deletes the sync object. Must run on a thread with a GL context from <see cref="GlContexts"/>.</summary>
    public void Dispose()
    {
        if (sync == 0)
        {
            return;
        }

        RequireGl().DeleteSync(sync);
        sync = 0;
    }

    private bool ClientWait(ulong nanoseconds)
    {
        GL gl = RequireGl();
        // No flush flag: Insert already flushed the context that owns the fence.
        GLEnum result = gl.ClientWaitSync(RequireSync(), 0u, nanoseconds);
        switch (result)
        {
            case GLEnum.AlreadySignaled:
            case GLEnum.ConditionSatisfied:
                signaled = true;
                return true;
            case GLEnum.TimeoutExpired:
                return false;
            default:
                throw new InvalidOperationException($"glClientWaitSync failed ({result}, GL error {gl.GetError()}).");
        }
    }

    private nint RequireSync()
    {
        ObjectDisposedException.ThrowIf(sync == 0, this);
        return sync;
    }

    private static GL RequireGl() => GlContexts.Current ?? throw new InvalidOperationException(
        "This thread has no GL context: use a GlFence on the window thread or after GlContexts.MakeWorkerContextCurrent.");
}
