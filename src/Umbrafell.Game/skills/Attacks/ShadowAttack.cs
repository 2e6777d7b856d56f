/*
 * Lights up every enemy in range, sends the caster dashing through them and applies a basic hit to
 * each as the dash reaches it. The dash and the damage displays end on their own callbacks, so the
 * routine waits for both before it clears the lights and resets the activation count.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>The caster dashes through every enemy in range; each takes a full basic hit without an evasion roll.</summary>
public sealed class ShadowAttack : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var targets = UnitSearchHelper.GetSkillRangeEnemyTarget(caster, skillSaveData.skillRange);
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        yield return TileManager.HighlightTargetTilesStatic(targets);
        CastSteps.EffectAt(PoolObject.CastRapidAttack, caster);
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), null);
        foreach (var t in targets)
        {
            // The caster turns to each target in turn and so starts the dash facing the last in
            // the list.
            BattleUtil.FaceTowardsPosition(caster.unitSpriteRenderer, caster.Pos, t.Pos);
            t.Status.ChangeTurnColor(true);
        }
        yield return BattleTime.Wait02;

        // The dash ends when the caster is back; hits still showing then only count.
        int hits = 0;
        bool dashed = false;
        CastSteps.ShadowDash(caster, targets, t =>
        {
            // Counted before the damage is applied, so a callback that comes at once still finds
            // its hit counted.
            hits++;
            // The callback is guarded with a timeout, since a hit that never reported back would
            // hold up the wait below.
            t.Health.ApplyDamage(caster, t, CallbackWatchdog.Guard("ShadowAttack.Dmg", hits, CastSteps.StrikeTimeout, () => hits--));
        }, () => dashed = true);
        // Both conditions are needed: the count is 0 before the first strike, and the dash can end
        // while hits are still showing.
        yield return EffectSteps.WaitFor(() => dashed && hits <= 0);

        foreach (var t in targets) CastSteps.Light(t, false);
        yield return BattleTime.Wait02;
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }
}
