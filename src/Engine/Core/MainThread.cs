namespace Ravo360.Engine.Core;

/// <summary>
/// The thread that runs the frame. Types that only the main thread may touch check their callers here:
/// a call from a worker would race the frame and corrupt state silently, so it fails loudly instead, in
/// every build. Until a thread claims the role (the app does at start) every caller passes, so logic
/// tests may drive those types from whichever thread runs them.
/// </summary>
public static class MainThread
{
    private static int owner;

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void Claim() => Volatile.Write(ref owner, Environment.CurrentManagedThreadId);

    /// <summary>Gives the role up again (tests that claim it).</summary>
    public static void Release() => Volatile.Write(ref owner, 0);

    public static bool IsCurrent
    {
        get
        {
            var id = Volatile.Read(ref owner);
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// <exception cref="InvalidOperationException">Called from a thread other than the main thread.</exception>
    public static void Ensure(string caller)
    {
        if (!IsCurrent)
            throw new InvalidOperationException($"{caller} must run on the main thread, not on '{Thread.CurrentThread.Name ?? "thread " + Environment.CurrentManagedThreadId}'.");
    }
}
