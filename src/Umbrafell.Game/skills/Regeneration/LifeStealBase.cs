using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster restores a share of the damage its target last took from a basic hit; the target loses nothing more.</summary>
public abstract class LifeStealBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!SkillSteps.IsUsableAndAlive(caster) || !SkillSteps.IsUsableAndAlive(target) || target!.unitData.lastDamageTaken <= 0f) yield break;
        var record = EffectSteps.Record(SkillName);
        float amount = Calculate.CalculatePercentageValue(target.unitData.lastDamageTaken, skillSaveData.finalValue);
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(record, () =>
        {
            caster.Health.LifeSteal(SkillSteps.Blockable(caster, amount), null);
            done = true;
        });
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
    }
}
