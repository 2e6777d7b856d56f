using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>
/// The volley the four basic-attack volleys share: the caster plays its own basic attack at every enemy in range,
/// one every 0.1 s, and each landing hands an amount to the skill hit.
/// </summary>
public static class Volley
{
    /// <param name="strict">Whether caster and targets are tested before and during the volley (lost ones are passed over).</param>
    /// <param name="amountFor">The raw amount for a target, worked out when its hit lands.</param>
    /// <param name="chained">A skill cast on each target as its attack starts; empty for none.</param>
    public static IEnumerator Run(Unit caster, SkillSaveData skillSaveData, bool strict, Func<Unit, float> amountFor, string chained = "")
    {
        if (strict && !CastSteps.Counts(caster)) yield break;
        var targets = UnitSearchHelper.GetSkillRangeEnemyTarget(caster, skillSaveData.skillRange);
        if (strict) targets.RemoveAll(t => !CastSteps.Counts(t));
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        yield return TileManager.HighlightTargetTilesStatic(targets);
        CastSteps.EffectAt(PoolObject.CastRapidFire, caster);
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), null);
        foreach (var t in targets) t.Status.ChangeTurnColor(true);
        yield return BattleTime.Wait02;

        int outstanding = targets.Count;
        void Settle(Unit t)
        {
            if (strict) CastSteps.Light(t, false);
            else t.Status.ChangeTurnColor(false);
            outstanding--;
        }
        bool Lost(Unit t) => strict && (!CastSteps.Counts(t) || !CastSteps.Counts(caster));

        foreach (var target in targets)
        {
            if (Lost(target))
            {
                Settle(target);
                continue;
            }
            BattleUtil.FaceTowardsPosition(caster.unitSpriteRenderer, caster.Pos, target.Pos);
            CastSteps.BasicAttack(caster, target, () =>
            {
                if (Lost(target)) Settle(target);
                else target.Health.ApplySkillDamage(amountFor(target), caster, target, () => Settle(target));
            });
            if (chained.Length > 0 && CastSteps.Counts(target)) yield return ExecuteActiveSkill.ExecuteSkill(chained, caster, target);
            yield return BattleTime.Wait01;
        }
        yield return EffectSteps.WaitFor(() => outstanding <= 0);
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }

    /// <summary>The figure of a basic hit of the attacker on the defender, with its own critical roll.</summary>
    public static float BasicHit(Unit attacker, Unit defender) => Calculate.Damage(attacker, defender).FinalDamage;
}
