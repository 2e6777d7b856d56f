/*
 * Switches on the caster's applyDistanceMultiplier flag for as long as a LongRangeForce effect
 * lives on it. Execute registers the effect, sets the flag and waits for the icon. Remove clears
 * the flag only after the last such effect.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>While it lasts, the caster's basic hits grow with the distance to their target.</summary>
public sealed class LongRangeForce : SkillEffect
{
    static readonly string[] Names = { nameof(LongRangeForce) };

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(nameof(LongRangeForce));
        // The stored value is 0 because the flag alone carries the effect; Remove ignores its
        // value argument.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        caster.unitData.statusEffects.applyDistanceMultiplier = true;
        BattleSound.PlaySfx("SpecialSkillCast");
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!EffectSteps.IsUsable(unit)) return;
        // Overlapping casts share one flag: when the first of two ends, the second keeps it on.
        if (!SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.applyDistanceMultiplier = false;
    }
}
