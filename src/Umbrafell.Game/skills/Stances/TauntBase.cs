/*
 * Raises the caster's aggro by finalValue and stores that amount in the active effect. When the
 * effect ends, Remove gives the stored amount back.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Raises the caster's aggro so that enemies prefer to strike it; the amount is taken back when it ends.</summary>
public abstract class TauntBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(SkillName);
        float v = skillSaveData.finalValue;
        // Stores the very amount added below, so that the later subtraction matches it.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, v);
        AggroManager.UpdateAggro(caster, v);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        skillSaveData.ResetCurrentActivationCount();
    }

    /// <summary>
    /// No sibling check is needed, as each effect takes back its own share: after casts of 30 and
    /// 20, ending the first leaves 20.
    /// </summary>
    public override void Remove(Unit unit, string removingBuffId, float value) => AggroManager.UpdateAggro(unit, -value);
}
