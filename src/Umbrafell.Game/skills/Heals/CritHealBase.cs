using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>After one of its basic hits landed a critical this turn, the caster heals a share of its maximum health, once.</summary>
public abstract class CritHealBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster) || !caster.Status.IsCritSuccess) yield break;
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.MaxHealth(), skillSaveData.finalValue);
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(EffectSteps.Record(SkillName), () => caster.Health.Heal(SkillSteps.Blockable(caster, amount), () =>
        {
            caster.Status.SetCritSuccess(false);
            done = true;
        }));
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
    }
}
