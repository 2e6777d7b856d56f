using System.Collections;
using System.Runtime.InteropServices;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Routines;

/// <summary>
/// Steps the host's routines: each at most once per frame, in start order. Nested enumerators are stepped at once,
/// so a parent goes on in the same step when its child ends.
/// </summary>
public sealed class RoutineScheduler
{
    readonly FrameClock _clock;
    readonly List<RoutineHandle> _routines = new();
    // Routines waiting for the end of the frame, kept apart so that pass does not go over every routine.
    List<RoutineHandle> _endOfFrame = new();
    List<RoutineHandle> _endOfFrameDue = new();
    long _lastSequence;
    int _ended;
    bool _inEndOfFrame;

    internal RoutineScheduler(FrameClock clock) => _clock = clock;

    /// <summary>Routines currently running.</summary>
    public int RunningCount => _routines.Count - _ended;

    /// <summary>The frame step the host is in (1..12), 0 between frames; decides where an end-of-frame wait lands.</summary>
    internal int CurrentStep;

    internal RoutineHandle Start(NodeComponent owner, IEnumerator body) => Run(new RoutineHandle(this, owner), owner, body);

    /// <summary>As <see cref="Start"/>, on <paramref name="kept"/> when an ended run of the owner left it free.</summary>
    internal RoutineHandle StartAgain(RoutineHandle? kept, NodeComponent owner, IEnumerator body)
    {
        if (kept is null || !kept.FreeFor(this, owner)) return Start(owner, body);
        kept.Rearm();
        return Run(kept, owner, body);
    }

    RoutineHandle Run(RoutineHandle routine, NodeComponent owner, IEnumerator body)
    {
        routine.Sequence = ++_lastSequence;
        routine.Top = body;
        routine.MarkRunning();
        owner.AddRoutine(routine);
        _routines.Add(routine);
        routine.Listed = true;
        Advance(routine);
        return routine;
    }

    internal void RoutineEnded() => _ended++;

    // The nesting stacks of ended routines, for the next routines that nest: most routines of a turn nest.
    const int KeptParentStacks = 32;
    readonly Stack<List<IEnumerator>> _freeParents = new();

    // A routine may be stopped from another thread (a reply's callback), so the shelf takes a lock: a plain stack
    // shared that way once handed out a null list.
    internal void GiveBackParents(List<IEnumerator> parents)
    {
        lock (_freeParents)
            if (_freeParents.Count < KeptParentStacks) _freeParents.Push(parents);
    }

    List<IEnumerator> TakeParents()
    {
        lock (_freeParents)
            if (_freeParents.TryPop(out var parents)) return parents;
        return new List<IEnumerator>(2);
    }

    /// <summary>Frame step 6: resumes every routine whose wait is over.</summary>
    internal void StepFrame()
    {
        // Routines started during the pass are appended and wait for the next one; none is removed before Compact.
        var routines = CollectionsMarshal.AsSpan(_routines);
        var frame = _clock.FrameCount;
        for (var i = 0; i < routines.Length; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || frame <= r.YieldFrame) continue;
            var kind = r.WaitKind;
            if (kind == WaitKind.NextFrame) StepWaitingOneFrame(r, frame);
            else if (kind != WaitKind.EndOfFrame && IsWaitOver(r)) Advance(r);
        }
        Compact();
    }

    /// <summary>Frame step 11, after drawing: resumes routines waiting for the end of the frame, in start order.</summary>
    internal void StepEndOfFrame()
    {
        if (_endOfFrame.Count > 0)
        {
            // Waits yielded from here on belong to the next frame's pass.
            var due = _endOfFrame;
            _endOfFrame = _endOfFrameDue;
            _endOfFrameDue = due;
            if (due.Count > 1) due.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            _inEndOfFrame = true;
            try
            {
                var frame = _clock.FrameCount;
                for (var i = 0; i < due.Count; i++)
                {
                    var r = due[i];
                    if (!r.IsRunning || r.WaitKind != WaitKind.EndOfFrame) continue;
                    if (frame >= (long)r.ResumeAt) Advance(r);
                    else _endOfFrame.Add(r);
                }
            }
            finally
            {
                _inEndOfFrame = false;
                due.Clear();
            }
        }
        Compact();
    }

    void Compact()
    {
        if (_ended == 0) return;
        _routines.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
        _ended = 0;
    }

    bool IsWaitOver(RoutineHandle r)
    {
        try
        {
            return r.WaitKind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Frames => _clock.FrameCount >= (long)r.ResumeAt,
                WaitKind.GameSeconds => _clock.GameTime >= r.ResumeAt,
                WaitKind.RealSeconds => _clock.RealTime >= r.ResumeAt,
                WaitKind.Until or WaitKind.While => IsSatisfiedNow(r.WaitTarget),
                _ => true,
            };
        }
        catch (Exception ex)
        {
            Fail(r, ex);
            return false;
        }
    }

    /// <summary>Waits that are tested at once when yielded and then once per frame.</summary>
    static bool IsSatisfiedNow(object? target) => target switch
    {
        Wait { Kind: WaitKind.Until } w => w.Condition!(),
        Wait { Kind: WaitKind.While } w => !w.Condition!(),
        RoutineHandle h => !h.IsRunning,
        IOperation op => op.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    /// <summary>
    /// Resumes a routine that waited one frame. The usual step, a plain routine yielding null again, is done here
    /// without the general dispatch; anything else goes on as <see cref="Advance"/> does.
    /// </summary>
    void StepWaitingOneFrame(RoutineHandle r, long frame)
    {
        if (r.StopRequested) { Advance(r); return; }
        var top = r.Top!;
        r.Stepping = true;
        bool moved;
        try { moved = top.MoveNext(); }
        catch (Exception ex) { r.Stepping = false; Fail(r, ex); return; }
        if (moved && !r.StopRequested)
        {
            var yielded = top.Current;
            if (yielded is null)
            {
                r.Stepping = false;
                r.YieldFrame = frame;
                r.WaitTarget = null;
                return;
            }
            if (AfterYield(r, top, yielded)) Advance(r);
            else r.Stepping = false;
            return;
        }
        if (AfterMove(r, top, moved)) Advance(r);
        else r.Stepping = false;
    }

    /// <summary>Runs the routine until it yields a wait that is not yet over, or ends.</summary>
    void Advance(RoutineHandle r)
    {
        r.Stepping = true;
        try
        {
            while (r.IsRunning)
            {
                if (r.StopRequested) { r.Stepping = false; r.End(); return; }
                var top = r.Top!;
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception ex) { r.Stepping = false; Fail(r, ex); return; }
                if (!AfterMove(r, top, moved)) return;
            }
        }
        finally
        {
            r.Stepping = false;
        }
    }

    /// <summary>After one step of the routine's enumerator: true when it goes on stepping in this frame.</summary>
    bool AfterMove(RoutineHandle r, IEnumerator top, bool moved)
    {
        if (r.StopRequested) { r.Stepping = false; r.End(); return false; }
        if (moved) return AfterYield(r, top, top.Current);
        // A nested routine ended: its parent goes on in this step.
        var parents = r.Parents;
        if (parents is null || parents.Count == 0)
        {
            r.Stepping = false;
            r.End();
            return false;
        }
        r.Top = parents[^1];
        parents.RemoveAt(parents.Count - 1);
        DisposeQuietly(top);
        return true;
    }

    /// <summary>After the routine yielded: true when what it yielded lets it go on at once.</summary>
    bool AfterYield(RoutineHandle r, IEnumerator top, object? yielded)
    {
        if (yielded is null)
        {
            // The usual "next frame" yield, without the general dispatch.
            r.YieldFrame = _clock.FrameCount;
            r.WaitTarget = null;
            r.WaitKind = WaitKind.NextFrame;
            return false;
        }
        if (yielded is IEnumerator nested)
        {
            (r.Parents ??= TakeParents()).Add(top);
            r.Top = nested;
            return true;
        }
        return SetWait(r, yielded); // already satisfied: go on in this step
    }

    /// <summary>Records what the routine waits for; true when it is over at once.</summary>
    bool SetWait(RoutineHandle r, object? yielded)
    {
        r.YieldFrame = _clock.FrameCount;
        r.WaitTarget = yielded;
        switch (yielded)
        {
            case Wait w:
                r.WaitKind = w.Kind;
                switch (w.Kind)
                {
                    case WaitKind.Frames: r.ResumeAt = _clock.FrameCount + w.FrameCount; return false;
                    case WaitKind.GameSeconds: r.ResumeAt = _clock.GameTime + w.Seconds; return false;
                    case WaitKind.RealSeconds: r.ResumeAt = _clock.RealTime + w.Seconds; return false;
                    case WaitKind.EndOfFrame:
                        // Before the render step of a frame: this frame's; otherwise the next frame's.
                        r.ResumeAt = CurrentStep is >= 1 and <= 10 && !_inEndOfFrame ? _clock.FrameCount : _clock.FrameCount + 1;
                        _endOfFrame.Add(r);
                        return false;
                    case WaitKind.Until:
                    case WaitKind.While:
                        return TestAtOnce(r, yielded);
                    default: return false;
                }
            case RoutineHandle or IOperation or Task:
                r.WaitKind = WaitKind.Until;
                return TestAtOnce(r, yielded);
            default:
                r.WaitKind = WaitKind.NextFrame;
                return false;
        }
    }

    bool TestAtOnce(RoutineHandle r, object? target)
    {
        try { return IsSatisfiedNow(target); }
        catch (Exception ex)
        {
            Fail(r, ex);
            return false;
        }
    }

    static void Fail(RoutineHandle r, Exception ex)
    {
        Log.Exception(ex, $"[Routines] routine on \"{r.Owner?.NodeUnchecked?.Name}\" ({r.Owner?.GetType().Name}) failed and was ended");
        r.Stepping = false;
        r.End();
    }

    internal static void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "[Routines] disposing a stopped routine failed"); }
    }
}
