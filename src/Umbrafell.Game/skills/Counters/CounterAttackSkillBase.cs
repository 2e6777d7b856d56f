using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.SkillEffects;

/// <summary>
/// By chance, strikes back at the unit that attacked the caster with a share of the caster's Attack: in melee when
/// the two touch, with a thrown weapon otherwise.
/// </summary>
public abstract class CounterAttackSkillBase : SkillEffect
{
    public const float Timeout = 3f;

    /// <summary>Percent chance that the counter fires.</summary>
    protected abstract float ChanceRate { get; }

    /// <summary>True: answers only an evaded attack; false: only one that was not evaded.</summary>
    protected abstract bool EvasionCheck { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster)) yield break;
        var target = caster.counterTarget;
        // The roll comes before the evasion test, so it is drawn even when that test fails.
        if (!CastSteps.Counts(target) || !ChanceUtil.RollPercent(ChanceRate) || caster.Status.IsEvasion != EvasionCheck) yield break;
        yield return TileManager.HighlightTargetTilesStatic(new[] { caster, target });
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue);
        float deadline = BattleTime.RealTime + Timeout;
        bool done = false;
        void Complete()
        {
            if (done) return;
            done = true;
            CastSteps.Light(caster, false);
        }
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), () =>
        {
            if (!EffectSteps.IsUsable(caster) || !EffectSteps.IsUsable(target) || target!.Health.DeathCheck())
            {
                Complete();
                return;
            }
            caster.Status.ChangeTurnColor(true);
            BattleUtil.FaceTowardsPosition(caster.unitSpriteRenderer, caster.Pos, target.Pos);
            void OnHit()
            {
                if (!CastSteps.Counts(target)) Complete();
                else target.Health.ApplySkillDamage(amount, caster, target, Complete);
            }
            if (Touches(caster.Pos, target.Pos)) CastSteps.MeleeAttack(caster, target, OnHit);
            else CastSteps.RangeAttack(caster, target, OnHit);
        });
        while (!done)
        {
            if (!EffectSteps.IsUsable(caster))
            {
                Complete();
                break;
            }
            if (BattleTime.RealTime >= deadline)
            {
                Log.Warn("[CounterAttack] Timeout -> force complete");
                Complete();
                break;
            }
            yield return Wait.NextFrame;
        }
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
        if (EffectSteps.IsUsable(caster)) caster.Target.SetCounterUnit(null);
    }

    static bool Touches(GridCell a, GridCell b)
    {
        int dx = b.x - a.x, dy = b.y - a.y;
        return (dx != 0 || dy != 0) && Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1;
    }
}
