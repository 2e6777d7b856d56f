/*
 * Sets the caster's hyperFocus flag when its health is under a threshold taken from finalValue.
 * Execute checks the conditions, shows the visual, then registers the effect and sets the flag.
 * Remove clears the flag unless another HyperFocus effect still lives on the unit.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>A badly hurt caster evades every basic attack while it lasts. Never stacks; a disrupted caster gets nothing.</summary>
public sealed class HyperFocus : SkillEffect
{
    static readonly string[] Names = { nameof(HyperFocus) };

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // A caster that is already evading gains nothing, so the skill stays charged.
        if (caster.Status.IsEvasion) yield break;
        var record = EffectSteps.Record(nameof(HyperFocus));
        var stats = caster.unitData.stats;
        // The comparison is strict: with a threshold of 60, health 60 ends the cast and 59 goes
        // on.
        if (stats.health >= Calculate.CalculatePercentageValue(stats.MaxHealth(), skillSaveData.finalValue)) yield break;
        var s = caster.unitData.statusEffects;
        // Refused before the visual and the reset, so neither a repeat nor a disrupted cast uses
        // up the charge.
        if (s.hyperFocus || s.disruptionBuff) yield break;
        SkillSteps.Visual(PoolObject.CastHyperFocus, caster);
        yield return BattleTime.Wait05;
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        s.hyperFocus = true;
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit) && !SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.hyperFocus = false;
    }
}
