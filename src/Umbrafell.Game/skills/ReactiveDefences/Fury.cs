/*
 * Sets a damage multiplier on the caster from its debuff count, then registers an effect that
 * carries the same number. Remove does not simply clear it: it asks for the value left by
 * remaining Fury effects.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Below a share of its maximum health the caster's basic hits are multiplied, the more the more debuffs it carries.</summary>
public sealed class Fury : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // The buff lands on the caster, yet a usable target is still required.
        if (!EffectSteps.IsUsable(caster.target)) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        var stats = caster.unitData.stats;
        // Health exactly at the threshold does not qualify, and the count is not reset.
        if (stats.health >= Calculate.CalculatePercentageValue(stats.MaxHealth(), skillSaveData.finalValue)) yield break;
        // No debuffs gives 2, three debuffs give 5.
        int m = caster.Skill.GetBuffSkillCount(SkillStyle.Debuff) + 2;
        caster.unitData.furyMultiplier = m;
        BattleSound.PlaySfx("SpecialSkillCast");
        SkillSteps.Visual(PoolObject.CastFury, caster);
        yield return BattleTime.Wait05;
        // Stores m with the effect, so the multiplier can be rebuilt when a sibling ends.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, m);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit)) unit.unitData.furyMultiplier = Multipliers.FromLastSibling(unit, removingBuffId, nameof(Fury));
    }
}
