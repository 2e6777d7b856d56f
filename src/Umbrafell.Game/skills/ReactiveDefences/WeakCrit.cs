/*
 * Turns the debuffs on the caster's target into the caster's weakCritMultiplier. Execute sets the
 * multiplier and registers an active effect carrying the same number. Remove recomputes it through
 * Multipliers.FromLastSibling, leaving out the effect that is ending.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster's basic hits are multiplied by one more than the number of debuffs its target carries.</summary>
public sealed class WeakCrit : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        int n = target!.Skill.GetBuffSkillCount(SkillStyle.Debuff);
        // A target without debuffs ends the cast before the reset below, so the skill stays
        // charged.
        if (n <= 0) yield break;
        // Assigned, not added: 3 debuffs give 4, and a recast against 1 debuff replaces that with
        // 2.
        caster.unitData.weakCritMultiplier = n + 1;
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, n + 1);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        BattleSound.PlaySfx("SpecialSkillCast");
        SkillSteps.Visual(PoolObject.CastWeakCrit, caster);
        yield return BattleTime.Wait05;
        skillSaveData.ResetCurrentActivationCount();
        // The icon callback may already have fired during the wait above; Release comes only once
        // it has.
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit)) unit.unitData.weakCritMultiplier = Multipliers.FromLastSibling(unit, removingBuffId, nameof(WeakCrit));
    }
}
