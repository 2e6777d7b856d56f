/*
 * Advances the caster's skills when its targetDeath flag is set, showing the skill name meanwhile;
 * without the flag nothing happens and the count is left alone.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>After a kill, every uncharged skill of the caster comes one step closer; this one starts again.</summary>
public sealed class CycleOfDeath : SkillEffect
{
    const string SkillName = "CycleOfDeath";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!caster.unitData.statusEffects.targetDeath) yield break;
        BattleSound.PlaySfx("SpecialSkillCast");
        CastSteps.EffectAt(PoolObject.Buff, caster);
        var record = EffectSteps.Record(SkillName);
        var shown = Completion.Take();
        caster.Status.DisplayBuffNameAboveHead(record, shown.Done);
        caster.Skill.AllSkillDecrementTurns();
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        // Must follow AllSkillDecrementTurns: resetting first would let that step also move this
        // skill's fresh count.
        skillSaveData.ResetCurrentActivationCount();
    }
}
