/*
 * Builds value tweens, sequences and delayed calls, registers each with TweenRunner.Default and
 * returns it for chaining. The typed To overloads differ only in the value type and the
 * interpolation function they pass from Lerps, while the owner overload takes that function from
 * the caller. The extension methods in TweenSettings then write properties of the registered tween
 * and return the same instance. Because they return it as T and not as Tween, a chain keeps its
 * concrete type, and ValueTween members such as From stay reachable after a setting.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Time;

namespace Umbrafell.Engine.Tweening;

/// <summary>Creates tweens in <see cref="TweenRunner.Default"/>; they play from the next frame on.</summary>
public static class Tweens
{
    /// <summary>
    /// The getter is not called here: the start value is read when the tween first plays, unless
    /// From supplies one. A null accessor throws in the constructor, before the runner is given
    /// anything, and a negative duration becomes 0.
    /// </summary>
    public static ValueTween<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        TweenRunner.Default.Add(new ValueTween<float>(get, set, end, duration, Lerps.Float));

    public static ValueTween<double> To(Func<double> get, Action<double> set, double end, float duration) =>
        TweenRunner.Default.Add(new ValueTween<double>(get, set, end, duration, Lerps.Double));

    /// <summary>
    /// Intermediate values are rounded to whole numbers: from 0 to 10, an eased progress of 0.26
    /// gives 3.
    /// </summary>
    public static ValueTween<long> To(Func<long> get, Action<long> set, long end, float duration) =>
        TweenRunner.Default.Add(new ValueTween<long>(get, set, end, duration, Lerps.Long));

    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        TweenRunner.Default.Add(new ValueTween<Vector2>(get, set, end, duration, Lerps.Vec2));

    public static ValueTween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        TweenRunner.Default.Add(new ValueTween<Vector3>(get, set, end, duration, Lerps.Vec3));

    public static ValueTween<Rgba> To(Func<Rgba> get, Action<Rgba> set, Rgba end, float duration) =>
        TweenRunner.Default.Add(new ValueTween<Rgba>(get, set, end, duration, Lerps.Color));

    /// <summary>
    /// A tween of a value on <paramref name="owner"/>, through accessors that take it: with static lambdas the tween
    /// is the only object made.
    /// </summary>
    public static ValueTween<T> To<T>(object owner, Func<object, T> get, Action<object, T> set, T end, float duration, Func<T, T, float, T> lerp) =>
        TweenRunner.Default.Add(new ValueTween<T>(owner, get, set, end, duration, lerp));

    public static TweenSequence Sequence() => TweenRunner.Default.Add(new TweenSequence());

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>.</summary>
    public static DelayedCall Delay(float seconds, Action action, TimeBase timeBase = TimeBase.Game,
        ITweenLink? link = null, LinkBehaviour linkBehaviour = LinkBehaviour.KillOnDestroy)
    {
        // The time base and link are set before Add, so the runner receives a configured call. The
        // wait is the tween's own duration, and the action fires when the end is rendered.
        var call = new DelayedCall(seconds, action) { TimeBase = timeBase };
        if (link is not null) call.LinkTo(link, linkBehaviour);
        return TweenRunner.Default.Add(call);
    }

    public static int Kill(object target, bool complete = false) => TweenRunner.Default.KillTargets(target, complete);
}

/// <summary>Chained settings for any tween.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }
    /// <summary>
    /// A negative delay becomes 0.
    /// </summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.Delay = Math.Max(0f, seconds); return tween; }
    public static T SetLoops<T>(this T tween, int loops, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        // Zero is stored as one play; negative counts are stored unchanged.
        tween.Loops = loops == 0 ? 1 : loops;
        tween.LoopMode = mode;
        return tween;
    }
    /// <summary>
    /// Passing false puts the tween back on game time.
    /// </summary>
    public static T SetRealTime<T>(this T tween, bool real = true) where T : Tween { tween.TimeBase = real ? TimeBase.Real : TimeBase.Game; return tween; }
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.AutoKill = autoKill; return tween; }
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }
    public static T SetLink<T>(this T tween, ITweenLink link, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
    {
        tween.LinkTo(link, behaviour);
        return tween;
    }
    /// <summary>
    /// Actions add up: a second call keeps the first action, whereas repeating SetEase or SetDelay
    /// replaces the earlier value.
    /// </summary>
    public static T OnCompleted<T>(this T tween, Action action) where T : Tween { tween.OnComplete += action; return tween; }
    public static T OnEnded<T>(this T tween, Action action) where T : Tween { tween.OnEnd += action; return tween; }
    public static T OnUpdated<T>(this T tween, Action action) where T : Tween { tween.OnUpdate += action; return tween; }
}
