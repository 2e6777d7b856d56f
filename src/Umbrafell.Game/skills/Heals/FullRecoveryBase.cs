/*
 * Heals the living allies within skill range in parallel. It checks that someone can be healed,
 * highlights the range and marks the targets, then starts one name display per target, each
 * leading to a heal. The finished heals are counted, and the highlight is cleared once all of them
 * have reported.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Heals every ally in range by a share of its own maximum health; unhurt allies take part and gain nothing.</summary>
public abstract class FullRecoveryBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster)) yield break;
        var targets = UnitSearchHelper.GetSkillRangeAllyTarget(caster, skillSaveData.skillRange).Where(SkillSteps.IsUsableAndAlive).ToList();
        // One ally that can be healed is enough to go on with the whole list; otherwise the cast
        // ends with its activation count kept.
        if (targets.Count == 0 || !UnitSearchHelper.CanHealAnyTarget(targets))
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        foreach (var t in targets) t.Status.ChangeTurnColor(true);
        var record = EffectSteps.Record(SkillName);
        int healed = 0;
        foreach (var t in targets)
        {
            var target = t;
            // Taken from each target's own maximum health, so at the same skill value a sturdier
            // ally gets a larger heal.
            float amount = Calculate.CalculatePercentageValue(target.unitData.stats.MaxHealth(), skillSaveData.finalValue);
            target.Status.DisplayBuffNameAboveHead(record, () => target.Health.Heal(SkillSteps.Blockable(target, amount), () =>
            {
                target.Status.ChangeTurnColor(false);
                // Counted when the heal itself reports completion; with three targets, the wait
                // below ends at the third report.
                healed++;
            }));
        }
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => healed >= targets.Count);
        yield return TileManager.ClearHighlightTilesCoroutine();
    }
}
