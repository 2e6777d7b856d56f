/*
 * Shows the skill name, moves one randomly drawn skill of the caster forward and plays the cast
 * sound and effect while the display runs. It needs no target and no enemy checks.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>One of the caster's uncharged skills, drawn at random, comes one step closer to its charge.</summary>
public sealed class RandomOneSkillDecrementTurns : SkillEffect
{
    const string SkillName = "RandomOneSkillDecrementTurns";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(SkillName);
        var shown = Completion.Take();
        caster.Status.DisplayBuffNameAboveHead(record, shown.Done);
        // The draw happens while this skill's own activation count is not yet reset; that reset
        // comes last.
        caster.Skill.RandomOneSkillDecrementTurns();
        BattleSound.PlaySfx("SpecialSkillCast");
        CastSteps.EffectAt(PoolObject.Buff, caster);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        skillSaveData.ResetCurrentActivationCount();
    }
}
