/*
 * Drives enumerator-based routines for a scene. Start runs a body at once up to its first wait;
 * after that the two phases, called from Scene.Step, ask IsReady whether the recorded wait is over
 * and let Advance run the routine to its next one. Stopping only clears IsRunning, and the entry
 * leaves the list when a phase ends.
 */
using System.Collections;

namespace Ravo360.Engine.Core;

/// <summary>Resumes routines once per frame, after the updates and again at the end of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];
    private bool _inEndOfFrame;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int Count => _routines.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warn($"Routine not started: {owner} is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Resumes the routines waiting for a frame, for time or for a condition.</summary>
    internal void RunUpdatePhase() => RunPhase(endOfFrame: false);

    internal void RunEndOfFramePhase() => RunPhase(endOfFrame: true);

    private void RunPhase(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        // Iterates over a copy because a resumed routine may start others, which adds to the list;
        // those have already run to their first wait.
        foreach (var routine in _routines.ToArray())
        {
            // An inactive owner ends the routine for good; enabling it again does not resume it.
            if (!routine.IsRunning || !routine.Owner.IsActiveAndEnabled) { routine.IsRunning = false; continue; }
            if (IsReady(routine, endOfFrame)) Advance(routine);
        }
        _routines.RemoveAll(r => !r.IsRunning);
        _inEndOfFrame = false;
    }

    private bool IsReady(Routine routine, bool endOfFrame)
    {
        var clock = _scene.Clock;
        // Whatever was yielded in this very frame waits at least for the next one.
        var laterFrame = clock.FrameCount > routine.WaitFromFrame;
        // Arm order matters: once end-of-frame waits are handled, the second arm holds everything
        // else back until an update phase. A null yielded in frame 10 resumes in frame 11.
        return routine.Wait switch
        {
            // Yielded during an update: this frame's end; yielded at an end of frame: the next one's.
            WaitForEndOfFrame => endOfFrame && (laterFrame || !routine.WaitedAtEndOfFrame),
            _ when endOfFrame => false,
            null => laterFrame,
            WaitForSeconds => clock.Time >= routine.WaitUntilTime,
            WaitForSecondsRealtime => clock.UnscaledTime >= routine.WaitUntilTime,
            YieldInstruction instruction => !instruction.KeepWaiting,
            Routine inner => !inner.IsRunning,
            _ => laterFrame,
        };
    }

    /// <summary>
    /// A yielded enumerator is pushed and run in the same call, and when it ends its parent
    /// continues without losing a frame.
    /// </summary>
    private void Advance(Routine routine)
    {
        var clock = _scene.Clock;
        while (routine.IsRunning && routine.Frames.Count > 0)
        {
            var top = routine.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A throw ends the whole stack, outer enumerators included, while other routines
                // carry on.
                Log.Error($"Routine of {routine.Owner} failed: {e}");
                routine.IsRunning = false;
                return;
            }
            if (!moved) { routine.Frames.Pop(); continue; }

            var yielded = top.Current;
            if (yielded is IEnumerator nested) { routine.Frames.Push(nested); continue; }

            routine.Wait = yielded;
            routine.WaitFromFrame = clock.FrameCount;
            routine.WaitedAtEndOfFrame = _inEndOfFrame;
            // Deadlines are absolute: 0.5 seconds yielded at time 2.0 is ready in the first update
            // phase at 2.5 or later.
            routine.WaitUntilTime = yielded switch
            {
                WaitForSeconds w => clock.Time + w.Seconds,
                WaitForSecondsRealtime w => clock.UnscaledTime + w.Seconds,
                _ => 0,
            };
            return;
        }
        routine.IsRunning = false;
    }
}
