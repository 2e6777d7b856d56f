/*
 * Keeps the caster's bleedMultiplier in step with its live WoundGouge effects. Execute adds one
 * and registers an effect of value 1. Remove does not subtract: it rebuilds the multiplier from
 * the effects that remain.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Against a bleeding target, each cast raises the caster's bleed multiplier by one while its effect lasts.</summary>
public sealed class WoundGouge : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        // Without bleeding the cast ends before the multiplier or the activation count changes.
        if (!target!.Skill.IsBleed()) yield break;
        caster.unitData.bleedMultiplier += 1;
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 1f);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        BattleSound.PlaySfx("SpecialSkillCast");
        SkillSteps.Visual(PoolObject.CastWeakCrit, caster);
        yield return BattleTime.Wait05;
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!EffectSteps.IsUsable(unit)) return;
        var effects = unit.Skill.ActiveEffects;
        // The sum starts at 1, the multiplier with no effect; two remaining effects of value 1
        // give 1 + 1 + 1 = 3.
        int siblings = 0, s = 1;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            // The ending effect is excluded by its id, since it must not count towards the new
            // multiplier even if still listed.
            if (!SkillManager.IsOtherLive(e, removingBuffId) || e.SkillName != nameof(WoundGouge)) continue;
            siblings++;
            s += Multipliers.Rounded(e.Value);
        }
        // With no sibling left, or a sum below 2, the multiplier returns to 1 and so never falls
        // lower here.
        unit.unitData.bleedMultiplier = siblings > 0 && s >= 2 ? s : 1;
    }
}
