/*
 * Gathers the strikers, picks one defender and sends the shots one after another with a short
 * pause, without waiting for each to land. Every striker must pass through Settle once, whether it
 * fired or not, because the routine ends only when the shared counter reaches zero.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>Every ally of the caster's race in range, then the caster, fires at one random enemy in range.</summary>
public sealed class CoordinatedAttack : SkillEffect
{
    /// <summary>Strikes still to settle, shared by the strikes' callbacks.</summary>
    sealed class Counter
    {
        /// <summary>
        /// Starts at the number of strikers: two allies and the caster make 3.
        /// </summary>
        public int Value;
    }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var strikers = UnitSearchHelper.GetSameRaceUnits(caster, UnitSearchHelper.GetSkillRangeAllyTarget(caster, skillSaveData.skillRange));
        // Added last, so the caster fires last, and fires alone when no ally qualifies.
        strikers.Add(caster);
        int percent = skillSaveData.finalValue;
        var enemies = UnitSearchHelper.GetSkillRangeEnemyTarget(caster, skillSaveData.skillRange);
        if (enemies.Count == 0)
        {
            // This way out leaves the activation count unreset.
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        var defender = enemies[Rng.Shared.Range(0, enemies.Count)];
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        CastSteps.EffectAt(PoolObject.CastRapidAttack, caster);
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), null);
        foreach (var s in strikers) s.Status.ChangeTurnColor(true);
        yield return TileManager.HighlightTargetTilesStatic(strikers.Append(defender));
        CastSteps.Light(defender, true);
        yield return BattleTime.Wait02;

        var outstanding = new Counter { Value = strikers.Count };
        void Settle(Unit striker)
        {
            // A striker that died meanwhile keeps its colour; the last one to settle also puts out
            // the defender's light.
            if (striker.IsAlive()) striker.Status.ChangeTurnColor(false);
            if (--outstanding.Value <= 0) CastSteps.Light(defender, false);
        }

        foreach (var striker in strikers)
        {
            // Checked anew for each striker, since an earlier shot may have felled the defender; a
            // skipped striker still settles, or the wait below would not end.
            if (!CastSteps.Counts(defender) || !CastSteps.Counts(striker))
            {
                Settle(striker);
                continue;
            }
            BattleUtil.FaceTowardsPosition(striker.unitSpriteRenderer, striker.Pos, defender.Pos);
            CastSteps.RangeAttack(striker, defender, () =>
            {
                // Checked again on impact, as other shots may land during the flight. The hit is
                // worked out only now: a basic hit of 200 at 60 percent deals 120.
                if (!CastSteps.Counts(defender)) Settle(striker);
                else defender.Health.ApplySkillDamage(
                    Calculate.CalculatePercentageValue(Volley.BasicHit(striker, defender), percent), striker, defender, () => Settle(striker));
            });
            yield return BattleTime.Wait01;
        }
        yield return EffectSteps.WaitFor(() => outstanding.Value <= 0);
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }
}
