/*
 * Heals the caster when its targetDeath flag is set, and resets the skill's count once the heal
 * has reported back; without the flag the count is left alone.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>After a kill, the caster heals a share of its maximum health (nothing under heal block).</summary>
public sealed class Annihilation : SkillEffect
{
    const string SkillName = "Annihilation";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!caster.unitData.statusEffects.targetDeath) yield break;
        var record = EffectSteps.Record(SkillName);
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.MaxHealth(), skillSaveData.finalValue);
        var done = Completion.Take();
        // The heal starts from the name display's callback, so one wait covers both. Heal block is
        // read at that moment, not at the cast.
        caster.Status.DisplayBuffNameAboveHead(record, () =>
            caster.Health.Heal(caster.unitData.statusEffects.healBlock ? 0f : amount, done.Done));
        if (!done.HasCompleted) yield return Wait.Until(done.IsDone);
        done.Release();
        skillSaveData.ResetCurrentActivationCount();
    }
}
