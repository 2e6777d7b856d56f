using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Tweening;

/// <summary>Tweens one value read by a getter and written by a setter, from its value when it first plays to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T>? _get;
    readonly Action<T>? _set;
    // Or: accessors that take the object they read, so a tween of a node's or an image's value needs no closure.
    readonly object? _owner;
    readonly Func<object, T>? _getOf;
    readonly Action<object, T>? _setOf;
    readonly Func<T, T, float, T> _lerp;
    T _from = default!;
    bool _fromGiven;

    public T EndValue { get; private set; }
    public T StartValue => _from;

    public ValueTween(Func<T> get, Action<T> set, T endValue, float duration, Func<T, T, float, T> lerp) : this(endValue, duration, lerp)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    /// <summary>Tweens the value that <paramref name="get"/> and <paramref name="set"/> reach on <paramref name="owner"/>.</summary>
    public ValueTween(object owner, Func<object, T> get, Action<object, T> set, T endValue, float duration, Func<T, T, float, T> lerp)
        : this(endValue, duration, lerp)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _getOf = get ?? throw new ArgumentNullException(nameof(get));
        _setOf = set ?? throw new ArgumentNullException(nameof(set));
    }

    ValueTween(T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _lerp = lerp;
        EndValue = endValue;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>Starts from <paramref name="from"/> instead of the value read when the tween first plays.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _fromGiven = true;
        return this;
    }

    /// <summary>
    /// Plays the tween again towards <paramref name="endValue"/> over <paramref name="duration"/>, as a new tween made
    /// with the same settings would play: from the value it reads when it first plays. For an owner that animates one
    /// value again and again (a bar's fill) with one tween instead of a new one each time; see <see cref="Tween.Rearm"/>.
    /// </summary>
    public ValueTween<T> Restart(T endValue, float duration)
    {
        Rearm();
        EndValue = endValue;
        Duration = Math.Max(0f, duration);
        _fromGiven = false;
        return this;
    }

    protected override void CaptureStart()
    {
        if (!_fromGiven) _from = _get is not null ? _get() : _getOf!(_owner!);
    }

    protected override void Render(float time, bool atEnd)
    {
        float p = LoopProgress(time, atEnd);
        var value = _lerp(_from, EndValue, Eases.Evaluate(Ease, p));
        if (_set is not null) _set(value);
        else _setOf!(_owner!, value);
    }
}

/// <summary>Interpolation of the value kinds the game tweens.</summary>
public static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static double Double(double a, double b, float t) => a + (b - a) * t;
    /// <summary>Counts (gold, experience) move in whole steps and land exactly on the end value.</summary>
    public static long Long(long a, long b, float t) => t >= 1f ? b : a + (long)Math.Round((double)(b - a) * t);
    public static Vector2 Vec2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector3 Vec3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Rgba Color(Rgba a, Rgba b, float t) => Rgba.Lerp(a, b, t);
}

/// <summary>A call that runs once after a delay.</summary>
public sealed class DelayedCall : Tween
{
    readonly Action _action;

    public DelayedCall(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
        Duration = Math.Max(0f, delay);
        Ease = Ease.Linear;
    }

    protected override void Render(float time, bool atEnd)
    {
        if (atEnd) Fire(_action, "delayed call");
    }
}
