using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster cannot die while it lasts (a killing hit leaves it at 100) and loses its debuffs at the cast.</summary>
public abstract class UnkillableBase : SkillEffect
{
    static readonly string[] Names = { "UnkillableLow", "UnkillableMid", "UnkillableHigh" };

    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (caster.unitData.statusEffects.disruptionBuff)
        {
            bool shown = false;
            caster.Status.DisplayBuffNameAboveHead("Skill Blocked", () => shown = true);
            yield return EffectSteps.WaitFor(() => shown);
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        var record = EffectSteps.Record(SkillName);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        SkillSteps.Visual(PoolObject.UnkillableEffect, caster);
        yield return BattleTime.Wait05;
        caster.unitData.statusEffects.unkillable = true;
        caster.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
        bool iconDone = false;
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, () => iconDone = true);
        yield return EffectSteps.WaitFor(() => iconDone);
        skillSaveData.ResetCurrentActivationCount();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit) && !SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.unkillable = false;
    }
}
