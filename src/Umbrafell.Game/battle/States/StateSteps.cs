using System.Collections;

namespace Umbrafell.Battle;

/// <summary>
/// A state's start routine written out as numbered steps, so that the state runs one object again and again where
/// an iterator method would make a new one per start. <see cref="Take"/> hands back the kept one once it has ended
/// (or was disposed, as a stopped or failed routine's are); while it still runs, a new one takes its place and the
/// running one finishes alone, so a state started anew never reaches a run of its own that is still going.
/// </summary>
public abstract class StateSteps : IEnumerator, IDisposable
{
    const int Ended = -1;

    int _at = Ended;
    object? _current;

    public object? Current => _current;

    /// <summary>The kept routine when it has ended, else a new one kept in its place; either way at its first step.</summary>
    public static T Take<T>(ref T? kept) where T : StateSteps, new()
    {
        if (kept is null || kept._at != Ended) kept = new T();
        kept._at = 0;
        return kept;
    }

    /// <summary>Sets a new routine, not yet stepped, to enter at step <paramref name="at"/>.</summary>
    protected void StartAt(int at) => _at = at;

    public bool MoveNext()
    {
        if (_at == Ended) return false;
        if (Step(_at)) return true;
        // Marked ended only now: a start of the same state inside the last step gets a routine of its own.
        Finish();
        return false;
    }

    /// <summary>Runs the step <paramref name="at"/>: true after <see cref="Yield"/>, false when the routine ends.</summary>
    protected abstract bool Step(int at);

    /// <summary>Yields <paramref name="value"/> (a wait or a nested routine) and goes on at step <paramref name="then"/>.</summary>
    protected bool Yield(object? value, int then)
    {
        _current = value;
        _at = then;
        return true;
    }

    /// <summary>Lets go of what the run was aimed at.</summary>
    protected abstract void Forget();

    void Finish()
    {
        _at = Ended;
        _current = null;
        Forget();
    }

    public void Dispose()
    {
        if (_at != Ended) Finish();
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>The start routine of a state aimed at one unit: the unit it runs for, let go of when the run ends.</summary>
public abstract class OneUnitSteps : StateSteps
{
    protected Unit Unit = null!;

    /// <summary>As <see cref="StateSteps.Take{T}"/>, aimed at <paramref name="unit"/>.</summary>
    public static T Take<T>(ref T? kept, Unit unit) where T : OneUnitSteps, new()
    {
        var steps = Take(ref kept);
        steps.Unit = unit;
        return steps;
    }

    protected override void Forget() => Unit = null!;
}
