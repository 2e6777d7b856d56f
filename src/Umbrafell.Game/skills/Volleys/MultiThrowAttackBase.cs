using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>The caster throws its weapon at every enemy on the map, one throw after another.</summary>
public abstract class MultiThrowAttackBase : SkillEffect
{
    public const float ThrowTimeout = 2.5f;

    // The strike's own guard fires only after the throw's deadline, so a lost throw is settled by the deadline.
    const float LateLandingGrace = 0.5f;

    /// <summary>Whether the targets' cells are outlined.</summary>
    protected virtual bool ShowAreaTile => true;

    /// <summary>Throws still to settle, shared by the throws' callbacks.</summary>
    sealed class Counter
    {
        public int Value;
    }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster)) yield break;
        int percent = skillSaveData.finalValue;
        var targets = UnitManager.GetEnemyTargets(caster)?.Values.Where(CastSteps.Counts).ToList() ?? new List<Unit>();
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), null);
        if (ShowAreaTile) yield return TileManager.HighlightTargetTilesStatic(targets);
        CastSteps.EffectAt(PoolObject.ThrowAllCaster, caster);
        yield return BattleTime.Wait05;

        var outstanding = new Counter { Value = targets.Count };
        foreach (var target in targets)
        {
            if (!CastSteps.Counts(caster))
            {
                outstanding.Value = 0;
                break;
            }
            if (!CastSteps.Counts(target))
            {
                outstanding.Value--;
                continue;
            }
            BattleUtil.FaceTowardsPosition(caster.unitSpriteRenderer, caster.Pos, target.Pos);
            // Each throw counts once: by its hit, or by its deadline when it has not landed by then. A throw that
            // lands after its deadline is lost (no damage), so nothing lands once the volley has ended.
            bool landed = false, expired = false;
            CastSteps.RangeAttack(caster, target, () =>
            {
                if (expired) return;
                landed = true;
                if (CastSteps.Counts(target))
                    target.Health.ApplySkillDamage(Calculate.CalculatePercentageValue(Volley.BasicHit(caster, target), percent), caster, target,
                        () => outstanding.Value--);
                else outstanding.Value--;
            }, ThrowTimeout + LateLandingGrace);
            yield return CastSteps.WaitOrDeadline(() => landed, ThrowTimeout);
            if (!landed)
            {
                expired = true;
                outstanding.Value--;
            }
            yield return BattleTime.Wait01;
        }
        yield return EffectSteps.WaitFor(() => outstanding.Value <= 0);
        if (ShowAreaTile) yield return TileManager.ClearHighlightTilesCoroutine();
        if (caster.IsAlive()) caster.Status.ChangeTurnColor(false);
        skillSaveData.ResetCurrentActivationCount();
    }
}
