/*
 * Forwards to the clock of whichever scene is active at the moment of each call, so values change
 * when the active scene does.
 */
namespace Ravo360.Engine.Core;

/// <summary>The active scene's clock, for code that runs on the main thread.</summary>
public static class Time
{
    /// <summary>
    /// Scene.Active is per thread, so a thread that has none gets the exception.
    /// </summary>
    private static FrameClock Clock => Scene.Active?.Clock ?? throw new InvalidOperationException("No active scene.");

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double Now => Clock.Time;
    public static double UnscaledNow => Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
