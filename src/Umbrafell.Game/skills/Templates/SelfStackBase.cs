using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects.Templates;

/// <summary>
/// One more stack of a counter on the caster that strengthens its basic hits while the cast's lasting effect lives,
/// then the small buff this strike chains, if any, on the caster's current target.
/// </summary>
public abstract class SelfStackBase : SkillEffect
{
    protected abstract string ExtraSkillName { get; }
    protected abstract PoolObject ParticleEffect { get; }
    protected abstract ref int Counter(UnitStatusEffects status);

    /// <summary>The sound group of the cast, or null for none.</summary>
    protected virtual string? CastSound => "SpecialSkillCast";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        Counter(caster.unitData.statusEffects)++;
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        if (CastSound != null) BattleSound.PlaySfx(CastSound);
        SkillSteps.Visual(ParticleEffect, caster);
        yield return BattleTime.Wait05;
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        if (!string.IsNullOrEmpty(ExtraSkillName)) yield return ExecuteActiveSkill.ExecuteSkill(ExtraSkillName, caster, caster.target);
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        ref int counter = ref Counter(unit.unitData.statusEffects);
        counter = Math.Max(counter - 1, 0);
    }
}
