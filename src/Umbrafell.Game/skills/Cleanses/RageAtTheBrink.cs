/*
 * Checks that the caster is alive, not evading, low on health and debuffed, and otherwise ends
 * silently with the charge not reset. It then strips the debuffs, registers its own effect with an
 * icon and chains the attack buff.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Low on health and debuffed, the caster sheds its debuffs and buffs its own attack.</summary>
public sealed class RageAtTheBrink : SkillEffect
{
    public const string AttackBuff = "AtkBoostSelf";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster) || caster.Status.IsEvasion) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        var stats = caster.unitData.stats;
        // Health must be strictly below the threshold: with a maximum of 1000 and a finalValue of
        // 30, 299 goes on and 300 ends the cast.
        if (stats.health >= Calculate.CalculatePercentageValue(stats.MaxHealth(), skillSaveData.finalValue)) yield break;
        if (caster.Skill.GetBuffSkillCount(SkillStyle.Debuff) <= 0) yield break;
        SkillSteps.Visual(PoolObject.CastPurification, caster);
        yield return BattleTime.Wait05;
        caster.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        // Taken before the chained skill runs, so an icon callback that arrives during the chain
        // is remembered and the later wait is skipped.
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        yield return ExecuteActiveSkill.ExecuteSkill(AttackBuff, caster, caster.target);
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        skillSaveData.ResetCurrentActivationCount();
    }
}
