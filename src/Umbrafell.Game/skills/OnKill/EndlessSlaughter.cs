/*
 * Turns a kill, read from targetDeath, into the targetDeathAddTurn flag; no turn is started here,
 * and without a kill the count is left alone.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>After a kill, the caster is owed another turn right after this one.</summary>
public sealed class EndlessSlaughter : SkillEffect
{
    const string SkillName = "EndlessSlaughter";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!caster.unitData.statusEffects.targetDeath) yield break;
        var record = EffectSteps.Record(SkillName);
        var shown = Completion.Take();
        caster.Status.DisplayBuffNameAboveHead(record, shown.Done);
        BattleSound.PlaySfx("SpecialSkillCast");
        // Set before the wait, so the flag is already up while the name is still showing.
        caster.unitData.statusEffects.targetDeathAddTurn = true;
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        skillSaveData.ResetCurrentActivationCount();
    }
}
