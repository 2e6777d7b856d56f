using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>
/// A unit-turn state aimed at one unit. The battle keeps one object of each kind (see <see cref="UnitStates"/>) and
/// aims it anew at every request; its start routine is one kept <see cref="OneUnitSteps"/>, made again only while the
/// last run still goes, so aiming the state anew never reaches a run under way.
/// </summary>
public abstract class OneUnitState : BaseState
{
    OneUnitSteps? _start;

    protected OneUnitState(string name, Unit unit) : base(name) => Unit = unit;

    /// <summary>The unit the state is aimed at now.</summary>
    protected Unit Unit { get; private set; }

    /// <summary><paramref name="state"/> (the battle's kept one, or a new one) aimed at <paramref name="unit"/>.</summary>
    protected static T Aim<T>(T state, Unit unit) where T : OneUnitState
    {
        state.Unit = unit;
        return state;
    }

    /// <summary>The kept start routine of kind <typeparamref name="TSteps"/>, aimed at the unit of now.</summary>
    protected IEnumerator Run<TSteps>() where TSteps : OneUnitSteps, new()
    {
        var kept = _start as TSteps;
        var steps = OneUnitSteps.Take(ref kept, Unit);
        _start = steps;
        return steps;
    }
}
