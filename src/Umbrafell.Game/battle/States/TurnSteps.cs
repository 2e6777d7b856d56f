using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>The steps the battle and unit turn states share: skills of a timing, and the cell highlights of a move or an attack.</summary>
public static class TurnSteps
{
    /// <summary>Casts the unit's ready skills of the timing, one after the other; the routine ends when all are done.</summary>
    public static IEnumerator ExecuteSkillsWithTiming(Unit? unit, SkillTiming skillTiming, SkillMode? modeFilter = null) =>
        ExecuteActiveSkill.ExecuteActiveSkills(unit, skillTiming, modeFilter, null);

    public static IEnumerator AttackHighLightTile(Unit attacker)
    {
        var shown = Completion.Take();
        TileManager.ShowAttackHighlightTile(attacker, shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        yield return BattleTime.Wait015;
        yield return TileManager.ClearHighlightTilesCoroutine();
        TileManager.HighlightTargetTilesStatic(attacker, attacker.target);
    }

    public static IEnumerator MoveHighLightTile(Unit attacker)
    {
        var shown = Completion.Take();
        TileManager.ShowMoveHighlightTile(attacker, shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        yield return BattleTime.Wait007;
    }

    public static IEnumerator ClearHighlightTiles() => TileManager.ClearHighlightTilesCoroutine();
}
