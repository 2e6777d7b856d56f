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
    bool _running;

    internal RoutineHandle(RoutineScheduler? scheduler, NodeComponent? owner)
    {
        Scheduler = scheduler;
        Owner = owner;
    }

    internal void MarkRunning() => _running = true;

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
