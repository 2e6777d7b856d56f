/*
 * Protects the caster through the unkillable flag, which its three tiers share. Execute either
 * shows a blocked message to a disrupted caster or registers the effect, sets the flag and strips
 * debuffs. Remove clears the flag only when no tier remains on the unit.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster cannot die while it lasts (a killing hit leaves it at 100) and loses its debuffs at the cast.</summary>
public abstract class UnkillableBase : SkillEffect
{
    /// <summary>
    /// Holds the class names of the tiers; a tier missing here would not keep the flag up when
    /// another one ends.
    /// </summary>
    static readonly string[] Names = { "UnkillableLow", "UnkillableMid", "UnkillableHigh" };

    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (caster.unitData.statusEffects.disruptionBuff)
        {
            var shown = Completion.Take();
            caster.Status.DisplayBuffNameAboveHead("Skill Blocked", shown.Done);
            if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
            shown.Release();
            // A blocked cast still resets the count, so the charge is spent, unlike in HyperFocus
            // and ShadowStep.
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        var record = EffectSteps.Record(SkillName);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        SkillSteps.Visual(PoolObject.UnkillableEffect, caster);
        yield return BattleTime.Wait05;
        // Set only after the visual's wait, so the protection does not start with the cast's first
        // frame.
        caster.unitData.statusEffects.unkillable = true;
        caster.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        skillSaveData.ResetCurrentActivationCount();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        // If UnkillableLow ends while UnkillableHigh is still live, the flag stays set.
        if (EffectSteps.IsUsable(unit) && !SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.unkillable = false;
    }
}
