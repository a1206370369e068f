using System.Diagnostics;

namespace Ravo360.Engine.Core;

/// <summary>
/// Frame time of one scene. Real frames measure the wall clock; a fixed step makes every frame last
/// exactly the given seconds, so tests can step N frames of a known length.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest scaled frame: a stall (a long load, a breakpoint) must not fling animations forward.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _lastFrameStart = double.NaN;

    public float? FixedStep { get; set; }
    public float TimeScale { get; set; } = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the clock was made, read at the moment of the call.</summary>
    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;

    internal void BeginFrame()
    {
        var now = _watch.Elapsed.TotalSeconds;
        float unscaled;
        if (FixedStep is { } step) unscaled = step;
        else unscaled = double.IsNaN(_lastFrameStart) ? 0f : (float)(now - _lastFrameStart);
        _lastFrameStart = now;

        UnscaledDeltaTime = unscaled;
        DeltaTime = Math.Min(unscaled, FixedStep ?? MaxDeltaTime) * TimeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }
}
