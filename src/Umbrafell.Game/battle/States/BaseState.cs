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

    // Both default to the shared routine with no steps, which the state machines step without a guard.
    public virtual IEnumerator Start() => StateRunner.NoSteps;

    public virtual IEnumerator End() => StateRunner.NoSteps;

    public virtual string GetStateName() => string.IsNullOrEmpty(StateName) ? GetType().Name : StateName;

    /// <summary>Casts the unit's ready skills of the timing, one after the other, and waits until all are done.</summary>
    public static IEnumerator ExecuteSkillsWithTiming(Unit? unit, SkillTiming skillTiming, SkillMode? modeFilter = null)
    {
        var done = Completion.Take();
        yield return ExecuteActiveSkill.ExecuteActiveSkills(unit, skillTiming, modeFilter, done.Done);
        if (!done.HasCompleted) yield return Wait.Until(done.IsDone);
        done.Release();
    }

    public static IEnumerator AttackHighLightTile(Unit attacker)
    {
        var shown = Completion.Take();
        TileManager.ShowAttackHighlightTile(attacker, shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        yield return BattleTime.Wait015;
        yield return TileManager.ClearHighlightTilesCoroutine();
        yield return TileManager.HighlightTargetTilesStatic(new List<Unit?> { attacker, attacker.target });
    }

    public static IEnumerator MoveHighLightTile(Unit attacker)
    {
        var shown = Completion.Take();
        TileManager.ShowMoveHighlightTile(attacker, shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        yield return BattleTime.Wait007;
    }

    public static IEnumerator ClearHighlightTiles()
    {
        var done = Completion.Take();
        TileManager.ClearHighlightTiles(done.Done);
        if (!done.HasCompleted) yield return Wait.Until(done.IsDone);
        done.Release();
    }
}
