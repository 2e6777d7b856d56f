using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Heals the most wounded ally in range by a share of its maximum health.</summary>
public abstract class RecoveryBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!EffectSteps.IsUsable(caster) || caster.Health.DeathCheck()) yield break;
        var target = UnitSearchHelper.GetLowestHealthUnit(caster, UnitSearchHelper.GetSkillRange(caster, skillSaveData.skillRange));
        if (target == null)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        float amount = Calculate.CalculatePercentageValue(target.unitData.stats.MaxHealth(), skillSaveData.finalValue);
        bool done = false;
        target.Status.ChangeTurnColor(true);
        target.Status.DisplayBuffNameAboveHead(EffectSteps.Record(SkillName), () =>
        {
            float healed = target.unitData.statusEffects.healBlock ? 0f : amount;
            target.Health.Heal(healed, () =>
            {
                target.Status.ChangeTurnColor(false);
                done = true;
            });
        });
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
        yield return TileManager.ClearHighlightTilesCoroutine();
    }
}
