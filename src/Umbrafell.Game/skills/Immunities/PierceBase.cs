/*
 * Runs a pierce cast in stages: checks on the caster's target, the breakDefense flag, a tracked
 * effect with its icon, then the optional follow-up skill. Subclasses supply just SubSkillName.
 * The flag is one bool shared by the skills in Names, so Remove clears it only when no sibling
 * effect is left.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Breaks the current target's defence (a positive defence counts as 0 against its hits) while it lasts, then chains
/// the caster's own small buff, if any, unless the caster is disrupted.
/// </summary>
public abstract class PierceBase : SkillEffect
{
    /// <summary>
    /// Skills that hold the same breakDefense flag; one missing here would not keep the flag up
    /// when another ends.
    /// </summary>
    static readonly string[] Names = { "IgnoreDefense", "ImpenetrablePierce", "IndomitablePierce", "RapidPierce", "DestructivePierce" };

    protected abstract string SubSkillName { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        if (ExecuteActiveSkill.ImmunityCheck(target))
        {
            // An immune target still costs the cast: the count restarts although nothing landed.
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        if (ExecuteActiveSkill.SkillBlockCheck(caster, target!))
        {
            yield return SkillSteps.Resisted(target!, skillSaveData.skillName, skillSaveData);
            yield break;
        }
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        target!.unitData.statusEffects.breakDefense = true;
        // The stored value is 0 because Remove works from the flag and the siblings, not from an
        // amount.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, 0f);
        var iconShown = Completion.Take();
        target.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        SkillSteps.Visual(PoolObject.CastIgnoreDefense, caster);
        yield return BattleTime.Wait05;
        // The icon may finish during the half-second wait, so the routine waits only if it has
        // not.
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        if (string.IsNullOrEmpty(SubSkillName))
        {
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        // Disruption stops only the follow-up; the defence break above has already landed and
        // stays.
        if (caster.unitData.statusEffects.disruptionBuff)
        {
            caster.Status.DisplayBuffNameAboveHead("Skill Blocked", null);
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        yield return ExecuteActiveSkill.ExecuteSkill(SubSkillName, caster, target);
        skillSaveData.ResetCurrentActivationCount();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit) && !SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.breakDefense = false;
    }
}
