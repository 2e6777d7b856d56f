/*
 * Heals the caster's living allies together, wherever they stand. It gathers the targets,
 * highlights their tiles, plays the bursts one by one, then starts the name displays in one pass.
 * Each display's callback does the heal and counts it, and the routine goes on once the count is
 * full.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Heals the caster's whole side by one share of the caster's attack, after a burst on each ally.</summary>
public sealed class BloodExplosionHeal : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster)) yield break;
        var side = UnitManager.GetAllyTargets(caster)?.ValueList() ?? new List<Unit>();
        var targets = side.Where(SkillSteps.IsUsableAndAlive).ToList();
        // Leaving here keeps the activation count, so a cast that finds nobody to heal does not
        // use up the charge.
        if (targets.Count == 0 || !UnitSearchHelper.CanHealAnyTarget(targets))
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        SkillSteps.Visual(PoolObject.CastMagicRed, caster);
        yield return TileManager.HighlightTargetTilesStatic(targets);
        // Worked out once from the caster's attack, so each target starts from the same amount
        // whatever its own health.
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue);
        foreach (var t in targets)
        {
            SkillSteps.Visual(PoolObject.BloodExplosionHeal, t);
            yield return BattleTime.Wait01;
        }
        yield return BattleTime.Wait05;
        var record = EffectSteps.Record(nameof(BloodExplosionHeal));
        int healed = 0;
        foreach (var t in targets)
        {
            var target = t;
            target.Status.DisplayBuffNameAboveHead(record, () =>
            {
                // Blockable runs inside the callback, so it judges the target at the moment of
                // healing, not at the cast.
                target.Health.Heal(SkillSteps.Blockable(target, amount), null);
                healed++;
            });
        }
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => healed >= targets.Count);
        yield return TileManager.ClearHighlightTilesCoroutine();
        yield return BattleTime.Wait05;
    }
}
