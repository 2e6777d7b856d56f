using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tweening;

public enum LoopMode { Restart, YoYo }

/// <summary>When a linked object makes a tween die (killed, not completed: <see cref="Tween.OnEnd"/> still fires).</summary>
[Flags]
public enum LinkBehaviour { None = 0, KillOnDeactivate = 1, KillOnDestroy = 2 }

/// <summary>What a tween watches to die with its owner; checked before every advance.</summary>
public interface ITweenLink
{
    bool IsDestroyed { get; }
    bool IsActiveInHierarchy { get; }
}

/// <summary>
/// Something that changes over time: a value tween, a sequence or a delayed call.
/// It is advanced by a <see cref="TweenRunner"/> (or by the sequence that owns it), starting the frame
/// after it was created. Completion fires <see cref="OnComplete"/> then <see cref="OnEnd"/>;
/// a kill fires <see cref="OnEnd"/> only.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? Runner;
    /// <summary>Whether the tween is in its runner's list (a killed one stays there until the runner's pass ends).</summary>
    internal bool Listed;
    internal long BornFrame;
    internal TweenSequence? Parent;
    bool _started, _completedOnce, _ending, _ended;

    /// <summary>Seconds after the start delay for one loop.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; set; }
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; set; } = 1;
    public LoopMode LoopMode { get; set; } = LoopMode.Restart;
    public Ease Ease { get; set; } = Eases.Default;
    public TimeBase TimeBase { get; set; } = TimeBase.Game;
    /// <summary>When false the tween stays alive after completing; its end comes only when it is killed.</summary>
    public bool AutoKill { get; set; } = true;
    /// <summary>The object the tween changes, for <see cref="TweenRunner.KillTargets"/>.</summary>
    public object? Target { get; set; }

    public Action? OnStart { get; set; }
    public Action? OnUpdate { get; set; }
    public Action? OnComplete { get; set; }
    public Action? OnEnd { get; set; }

    ITweenLink? _link;
    LinkBehaviour _linkBehaviour;

    /// <summary>Seconds advanced so far, start delay included.</summary>
    public float Elapsed { get; private set; }
    /// <summary>False once killed, or completed with auto-kill on.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => IsActive && !IsComplete && !IsPaused;
    public bool IsPaused { get; set; }
    public bool IsComplete { get; private set; }

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    /// <summary>Progress of the whole tween in 0..1, delay included.</summary>
    public float ElapsedFraction
    {
        get
        {
            float total = TotalDuration;
            if (float.IsInfinity(total)) return 0f;
            return total <= 0 ? (IsComplete ? 1f : 0f) : Math.Clamp(Elapsed / total, 0f, 1f);
        }
    }

    public void LinkTo(ITweenLink link, LinkBehaviour behaviour)
    {
        _link = link;
        _linkBehaviour = behaviour;
    }

    internal bool LinkSaysDie()
    {
        if (_link is null || _linkBehaviour == LinkBehaviour.None) return false;
        if (_link.IsDestroyed) return true;
        return (_linkBehaviour & LinkBehaviour.KillOnDeactivate) != 0 && !_link.IsActiveInHierarchy;
    }

    /// <summary>Moves the tween on by <paramref name="delta"/> seconds of its own clock.</summary>
    internal void Advance(float delta)
    {
        if (!IsActive || IsComplete || IsPaused) return;
        if (delta < 0) delta = 0;
        GoTo(Elapsed + delta);
    }

    /// <summary>Puts the tween at <paramref name="elapsed"/> seconds, firing what that passes.</summary>
    internal void GoTo(float elapsed)
    {
        if (!IsActive) return;
        float total = TotalDuration;
        if (elapsed >= total) elapsed = total;
        Elapsed = elapsed;
        if (elapsed < Delay && !(elapsed >= total)) return;
        if (!_started)
        {
            _started = true;
            CaptureStart();
            Fire(OnStart, "start");
        }
        float inLoops = elapsed - Delay;
        Render(inLoops, elapsed >= total);
        Fire(OnUpdate, "update");
        if (elapsed >= total) FinishNaturally();
    }

    /// <summary>Called once when the tween first plays: value tweens read their start value here.</summary>
    protected virtual void CaptureStart() { }

    /// <summary>Applies the tween at <paramref name="time"/> seconds after its delay (all loops).</summary>
    protected abstract void Render(float time, bool atEnd);

    /// <summary>Progress within the current loop, in 0..1 before easing, with yo-yo loops reversed.</summary>
    protected float LoopProgress(float time, bool atEnd)
    {
        if (atEnd && Loops < 0) return 1f;
        if (Duration <= 0) return LoopEndsForward(atEnd ? Math.Max(1, Loops) - 1 : 0) ? 1f : 0f;
        int loop = (int)MathF.Floor(time / Duration);
        float frac = time / Duration - loop;
        if (atEnd && Loops > 0) { loop = Loops - 1; frac = 1f; }
        bool reversed = LoopMode == LoopMode.YoYo && (loop & 1) == 1;
        return reversed ? 1 - frac : frac;
    }

    bool LoopEndsForward(int loop) => LoopMode != LoopMode.YoYo || (loop & 1) == 0;

    void FinishNaturally()
    {
        if (IsComplete) return;
        IsComplete = true;
        if (!_completedOnce)
        {
            _completedOnce = true;
            Fire(OnComplete, "complete");
        }
        if (AutoKill && Parent is null) End();
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end values (all loops) and fires its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || _ending) return;
        if (complete && !IsComplete)
        {
            if (!_started) { _started = true; CaptureStart(); }
            ForceEnd();
            IsComplete = true;
            if (!_completedOnce) { _completedOnce = true; Fire(OnComplete, "complete"); }
        }
        End();
    }

    /// <summary>Jumps to the end now; an auto-killed tween then ends, one that stays alive waits for its kill.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (!_started) { _started = true; CaptureStart(); }
        ForceEnd();
        FinishNaturally();
    }

    /// <summary>Renders the final state: the end of the last loop, or for endless loops the forward end value.</summary>
    protected virtual void ForceEnd()
    {
        if (Loops >= 0) Elapsed = TotalDuration;
        Render(Loops < 0 ? float.PositiveInfinity : TotalDuration - Delay, true);
    }

    void End()
    {
        // A completion callback may kill the tween itself: the end still fires once.
        if (_ended) return;
        _ended = true;
        _ending = true;
        IsActive = false;
        KillChildrenSilently();
        Fire(OnEnd, "end");
        // An end callback may have played the tween again: then it stays in its runner.
        if (!IsActive) Runner?.Forget(this);
    }

    /// <summary>Sequences override this: their children die with them, without events of their own.</summary>
    protected virtual void KillChildrenSilently() { }

    internal void KillSilently()
    {
        if (!IsActive) return;
        IsActive = false;
        _ending = true;
        KillChildrenSilently();
    }

    /// <summary>Back to the state before its first play, for a sequence starting a new loop.</summary>
    internal virtual void ResetForLoop()
    {
        Elapsed = 0;
        IsComplete = false;
        _completedOnce = false;
    }

    /// <summary>
    /// Readies the tween for a new play in its runner, as a new tween would be: a running play is killed first (its end
    /// fires), and the earlier play's callbacks are dropped, so none of them fires for the new one. The settings (ease,
    /// delay, loops, time base, link, target) stay. It plays from the next frame.
    /// </summary>
    protected void Rearm()
    {
        if (Parent is not null) throw new InvalidOperationException("a tween in a sequence plays with the sequence");
        Kill();
        OnStart = OnUpdate = OnComplete = OnEnd = null;
        _started = _completedOnce = _ending = _ended = false;
        Elapsed = 0;
        IsComplete = false;
        IsPaused = false;
        IsActive = true;
        var runner = Runner ?? TweenRunner.Default;
        Runner = null;
        runner.Add(this);
    }

    protected static void Fire(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"[Tween] {what} callback failed"); }
    }
}
