/*
 * Turns the caster's debuffs into healing: they are counted, then stripped, and the heal lands
 * when the skill name calls back. With no debuff to shed it shows the alert and ends without
 * resetting the charge.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster sheds its debuffs and heals a share of its maximum health for each one shed.</summary>
public sealed class CleansingRebirth : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        int n = caster.Skill.GetBuffSkillCount(SkillStyle.Debuff);
        if (n <= 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        SkillSteps.Visual(PoolObject.CastPurification, caster);
        yield return BattleTime.Wait05;
        // The percent grows with the count taken before the cleanse: 3 debuffs at a finalValue of
        // 10 make 30 percent, so 300 for a maximum health of 1000.
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.MaxHealth(), skillSaveData.finalValue * n);
        caster.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(EffectSteps.Record(nameof(CleansingRebirth)), () =>
        {
            caster.Health.Heal(SkillSteps.Blockable(caster, amount), null);
            done = true;
        });
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
    }
}
