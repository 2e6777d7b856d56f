/*
 * Deals one area hit around the caster. Execute fixes the target list, shows the area and effects,
 * damages all targets in one pass and waits for every hit to report back. A named sub-skill is
 * then run on each survivor in turn before the highlight is cleared and the activation count
 * restarts.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Blasts every enemy within a fixed radius of the caster at once, then may chain a debuff on survivors.</summary>
public abstract class EruptionBase : SkillEffect
{
    protected abstract int Radius { get; }
    protected abstract PoolObject CastingEffect { get; }
    protected abstract string SubSkillName { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster)) yield break;
        var area = new HashSet<GridCell>();
        // The area comes from Radius, not the skill's own range, and the highlight below uses
        // Radius too.
        foreach (var d in Directions.DiamondDirections(Radius)) area.Add(Directions.Add(caster.Pos, d));
        // The list is taken before the waits, so enemies that move afterwards are still hit. A
        // missing enemy side gives an empty list.
        var targets = UnitManager.GetEnemyTargets(caster)?.Values.Where(u => CastSteps.Counts(u) && area.Contains(u.Pos)).ToList()
            ?? new List<Unit>();
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, Radius);
        CastSteps.EffectAt(CastingEffect, caster);
        BattleSound.PlaySfx("Explosion");
        yield return BattleTime.Wait05;
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), null);
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue);
        // Set to the full count before any hit, so early callbacks cannot end the wait while
        // targets remain.
        int remaining = targets.Count;
        foreach (var t in targets) t.Health.ApplySkillDamage(amount, caster, t, () => remaining--);
        yield return EffectSteps.WaitFor(() => remaining <= 0);
        // Runs after all damage has reported back, so targets that no longer count are skipped.
        if (SubSkillName.Length > 0)
            foreach (var t in targets)
                if (CastSteps.Counts(t)) yield return ExecuteActiveSkill.ExecuteSkill(SubSkillName, caster, t);
        yield return BattleTime.Wait03;
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }
}
