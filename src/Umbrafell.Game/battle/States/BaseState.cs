using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>A named phase with an entering and a leaving routine.</summary>
public interface IState
{
    IEnumerator Start();
    IEnumerator End();
    string GetStateName();
}

/// <summary>Base of every battle state and unit turn state, with the steps the turn states share.</summary>
public abstract class BaseState : IState
{
    protected BaseState(string? stateName = null) => StateName = stateName;

    public string? StateName { get; }

    public virtual IEnumerator Start() { yield break; }

    public virtual IEnumerator End() { yield break; }

    public virtual string GetStateName() => string.IsNullOrEmpty(StateName) ? GetType().Name : StateName;

    /// <summary>Casts the unit's ready skills of the timing, one after the other, and waits until all are done.</summary>
    public static IEnumerator ExecuteSkillsWithTiming(Unit? unit, SkillTiming skillTiming, SkillMode? modeFilter = null)
    {
        bool done = false;
        yield return ExecuteActiveSkill.ExecuteActiveSkills(unit, skillTiming, modeFilter, () => done = true);
        if (!done) yield return Wait.Until(() => done);
    }

    public static IEnumerator AttackHighLightTile(Unit attacker)
    {
        bool shown = false;
        TileManager.ShowAttackHighlightTile(attacker, () => shown = true);
        if (!shown) yield return Wait.Until(() => shown);
        yield return BattleTime.Wait015;
        yield return TileManager.ClearHighlightTilesCoroutine();
        yield return TileManager.HighlightTargetTilesStatic(new List<Unit?> { attacker, attacker.target });
    }

    public static IEnumerator MoveHighLightTile(Unit attacker)
    {
        bool shown = false;
        TileManager.ShowMoveHighlightTile(attacker, () => shown = true);
        if (!shown) yield return Wait.Until(() => shown);
        yield return BattleTime.Wait007;
    }

    public static IEnumerator ClearHighlightTiles()
    {
        bool done = false;
        TileManager.ClearHighlightTiles(() => done = true);
        if (!done) yield return Wait.Until(() => done);
    }
}

/// <summary>Protected stepping and calling shared by both state machines.</summary>
public static class StateRunner
{
    static readonly IEnumerator[] NoSteps = Array.Empty<IEnumerator>();

    /// <summary>Steps the routine; an exception at any depth is logged and ends it as if it had finished.</summary>
    public static IEnumerator SafeYield(IEnumerator? routine, string context = "[StateMachine]") =>
        routine == null ? ((IEnumerable<IEnumerator>)NoSteps).GetEnumerator() : new GuardedStepper(routine, context);

    public static void SafeInvoke(Action? callback, string context = "[StateMachine]")
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { Umbrafell.Foundation.Logging.Log.Exception(ex, context + " callback"); }
    }

    public static string GetStateName(IState? state)
    {
        if (state == null) return "null";
        return state.GetStateName();
    }

    /// <summary>Runs a sub-state's Start then End under protection, outside any queue.</summary>
    public static IEnumerator RunSubState(BaseState? subState, string context)
    {
        if (subState == null) yield break;
        yield return SafeYield(subState.Start(), $"{context} {subState.GetStateName()}.Start");
        yield return SafeYield(subState.End(), $"{context} {subState.GetStateName()}.End");
    }
}
