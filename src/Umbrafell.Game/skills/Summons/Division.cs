/*
 * Splits a caster in two once its skill label reports back. Execute checks health and space, shows
 * the range and waits a bounded time for the label, whose callback calls Split. Split repeats the
 * checks, because the battle may have changed meanwhile, then creates the copy and shares out the
 * health.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>The caster splits its health evenly with a rank-1 copy of itself on a free cell of its range.</summary>
public sealed class Division : SkillEffect
{
    const float SplitTimeout = 2f;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster) || caster.Status.IsEvasion) yield break;
        var stats = caster.unitData.stats;
        // Exactly half health still qualifies: with a maximum of 100, 50 may split and 49 may not.
        // Leaving here keeps the activation count.
        if (FreeCells(caster, skillSaveData.skillRange).Count == 0 || stats.health < stats.MaxHealth() / 2f) yield break;
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        // Bounds the wait so a label that never reports back cannot hold the coroutine: starting
        // at 10, it gives up at 12.
        float deadline = BattleTime.RealTime + SplitTimeout;
        bool split = false;
        caster.Status.DisplayBuffNameAboveHead(record, () =>
        {
            Split(caster, skillSaveData.skillRange);
            split = true;
        });
        while (!split && BattleTime.RealTime < deadline)
        {
            // A caster that stops counting during the wait ends the cast without resetting the
            // activation count.
            if (!CastSteps.Counts(caster)) yield break;
            yield return Wait.NextFrame;
        }
        if (!CastSteps.Counts(caster)) yield break;
        skillSaveData.ResetCurrentActivationCount();
    }

    static List<GridCell> FreeCells(Unit caster, int range)
    {
        var cells = UnitSearchHelper.GetAvailableSkillRange(caster, range);
        cells.Remove(caster.Pos);
        return cells;
    }

    static void Split(Unit caster, int range)
    {
        if (!CastSteps.Counts(caster)) return;
        // Searched again because cells free at the start may have been taken while the label was
        // showing.
        var cells = FreeCells(caster, range);
        if (cells.Count == 0) return;
        var cell = cells[Rng.Shared.Range(0, cells.Count)];
        var copy = SummonSteps.Create(caster, caster.unitData.unitSaveData.unitName, caster.unitData.unitSaveData.level, cell);
        // The caster has lost nothing yet, so a failed creation costs it no health.
        if (copy == null) return;
        // The copy takes the half even above its own (rank 1) maximum.
        float half = caster.unitData.stats.health / 2f;
        // Both writes use the half read beforehand: 80 health becomes 40 and 40.
        caster.unitData.stats.health = half;
        copy.unitData.stats.health = half;
        caster.Health.UpdateHealthProgressBar(null, false);
        copy.Health.UpdateHealthProgressBar(null, false);
        CastSteps.EffectAt(PoolObject.Summon, caster);
        CastSteps.EffectAt(PoolObject.Summon, copy);
        copy.Status.ChangeTurnColor(false);
    }
}
