using System.Collections;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Routines;

/// <summary>A running routine: its stack of nested enumerators and what it waits for. Yield it to wait for its end.</summary>
public sealed class RoutineHandle
{
    internal static readonly RoutineHandle Ended = new(null, null);

    /// <summary>The enumerator being stepped; the ones it is nested in are on <see cref="Parents"/>, innermost last.</summary>
    internal IEnumerator? Top;
    internal List<IEnumerator>? Parents;
    internal readonly NodeComponent? Owner;
    internal readonly RoutineScheduler? Scheduler;

    // What the routine waits for; elapsed time is measured from the values sampled at the yield.
    internal WaitKind WaitKind;
    internal object? WaitTarget;
    internal long YieldFrame;
    internal double ResumeAt;
    /// <summary>Start order in the scheduler.</summary>
    internal long Sequence;
    internal bool Stepping;
    internal bool StopRequested;
    /// <summary>In the scheduler's list of routines; an ended routine stays there until the next compaction.</summary>
    internal bool Listed;
    bool _running;

    internal RoutineHandle(RoutineScheduler? scheduler, NodeComponent? owner)
    {
        Scheduler = scheduler;
        Owner = owner;
    }

    internal void MarkRunning() => _running = true;

    /// <summary>
    /// Whether a new run may take this handle: ended, let go of by the scheduler, and not left in the end-of-frame
    /// queue (a run stopped while it waited there is dropped from it only at the next end of frame).
    /// </summary>
    internal bool FreeFor(RoutineScheduler scheduler, NodeComponent owner) =>
        !_running && !Listed && WaitKind != WaitKind.EndOfFrame && Scheduler == scheduler && Owner == owner;

    /// <summary>Clears what the ended run left, for a new run on the same handle.</summary>
    internal void Rearm()
    {
        WaitKind = default;
        WaitTarget = null;
        YieldFrame = 0;
        ResumeAt = 0;
        Stepping = false;
        StopRequested = false;
    }

    public bool IsRunning => _running;

    /// <summary>
    /// Stops the routine: its enumerators are disposed (their <c>finally</c> blocks run). A routine that stops itself
    /// takes effect at its next wait. Harmless when already ended.
    /// </summary>
    public void Stop()
    {
        if (!_running) return;
        if (Stepping)
        {
            StopRequested = true;
            return;
        }
        End();
    }

    internal void End()
    {
        if (!_running) return;
        _running = false;
        WaitTarget = null;
        Owner?.RemoveRoutine(this);
        // Innermost first, as the enumerators were nested.
        if (Top is { } top)
        {
            Top = null;
            RoutineScheduler.DisposeQuietly(top);
        }
        if (Parents is { } parents)
        {
            for (var i = parents.Count - 1; i >= 0; i--)
            {
                var e = parents[i];
                parents.RemoveAt(i);
                RoutineScheduler.DisposeQuietly(e);
            }
            Parents = null;
            Scheduler?.GiveBackParents(parents);
        }
        Scheduler?.RoutineEnded();
    }
}
