namespace Umbrafell.Engine.Routines;

/// <summary>Something a task or request exposes so a routine can wait for it.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

internal enum WaitKind { NextFrame, Frames, GameSeconds, RealSeconds, Until, While, EndOfFrame }

/// <summary>
/// What a routine yields to pause. Wait objects are immutable: elapsed time is kept by the scheduler per routine,
/// so one cached wait can serve many routines at once.
/// </summary>
public sealed class Wait
{
    readonly WaitKind _kind;
    readonly int _frames;
    readonly double _seconds;
    readonly Func<bool>? _condition;

    Wait(WaitKind kind, int frames = 0, double seconds = 0, Func<bool>? condition = null)
    {
        _kind = kind;
        _frames = frames;
        _seconds = seconds;
        _condition = condition;
    }

    internal WaitKind Kind => _kind;
    internal int FrameCount => _frames;
    internal double Seconds => _seconds;
    internal Func<bool>? Condition => _condition;

    /// <summary>Resumes in the next frame (same as yielding null).</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);

    /// <summary>Resumes in the render step of this frame, after drawing (the next frame's if already past it).</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);

    /// <summary>Resumes after <paramref name="frames"/> frames; zero or less is the next frame.</summary>
    public static Wait Frames(int frames) => frames <= 1 ? NextFrame : new(WaitKind.Frames, frames: frames);

    /// <summary>Resumes in the first frame where game time since the yield reached the duration; frozen at time scale 0.</summary>
    public static Wait GameSeconds(double seconds) =>
        seconds > 0 ? new(WaitKind.GameSeconds, seconds: seconds) : NextFrame;

    /// <summary>Like <see cref="GameSeconds"/> on unscaled real time.</summary>
    public static Wait RealSeconds(double seconds) =>
        seconds > 0 ? new(WaitKind.RealSeconds, seconds: seconds) : NextFrame;

    /// <summary>Tested at once, then once per frame; resumes when the condition holds.</summary>
    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Tested at once, then once per frame; resumes when the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) =>
        new(WaitKind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    public override string ToString() => _kind switch
    {
        WaitKind.Frames => $"Wait.Frames({_frames})",
        WaitKind.GameSeconds => $"Wait.GameSeconds({_seconds})",
        WaitKind.RealSeconds => $"Wait.RealSeconds({_seconds})",
        _ => $"Wait.{_kind}",
    };
}
