/*
 * Sets the caster's shadowStep flag for the life of one effect, with no health condition. Execute
 * refuses repeats, registers the effect, sets the flag and waits for the icon. Remove clears the
 * flag once no other ShadowStep effect remains.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster evades every basic attack while it lasts. Never stacks; a disrupted caster gets nothing.</summary>
public sealed class ShadowStep : SkillEffect
{
    static readonly string[] Names = { nameof(ShadowStep) };

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(nameof(ShadowStep));
        var s = caster.unitData.statusEffects;
        // Leaving here skips the reset, so a refused cast keeps its charge and registers no
        // effect.
        if (s.shadowStep || s.disruptionBuff) yield break;
        // The value is 0 because the flag carries the whole effect.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        s.shadowStep = true;
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        SkillSteps.Visual(PoolObject.CastShadowStep, caster);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        // The ending effect's id is passed so that it does not count as its own sibling.
        if (EffectSteps.IsUsable(unit) && !SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.shadowStep = false;
    }
}
