/*
 * Heals the caster in proportion to the number of its buffs, inside the name display's callback.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster heals a share of its attack once for every lasting buff it carries.</summary>
public sealed class SacredBlessing : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        int n = caster.Skill.GetBuffSkillCount(SkillStyle.Buff);
        // With no buffs there is no display and no reset of the activation count.
        if (n <= 0) yield break;
        // The share is multiplied before Blockable sees it: a share of 20 with three buffs makes
        // 60.
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue) * n;
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(EffectSteps.Record(nameof(SacredBlessing)), () =>
        {
            caster.Health.Heal(SkillSteps.Blockable(caster, amount), null);
            done = true;
        });
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
    }
}
