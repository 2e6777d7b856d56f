/*
 * Empties the target's gauge directly, with no gate of enemy checks, and then runs a second skill
 * for the speed debuff. The steps are strictly ordered: gauge, name display, chained skill, short
 * pause.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Empties the target's turn gauge without a roll, then chains a strong speed debuff on it.</summary>
public sealed class SpeedDrain : SkillEffect
{
    const string SkillName = "SpeedDrain";
    public const string SpeedDebuffSkill = "SpdDebuffHigh";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        var record = EffectSteps.Record(SkillName);
        target!.unitData.turn.ResetTickProgress();
        var shown = Completion.Take();
        target.Status.DisplayBuffNameAboveHead(record, shown.Done);
        skillSaveData.ResetCurrentActivationCount();
        // The chained debuff starts only after the name display has called back, so the two
        // effects run one after the other.
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        yield return ExecuteActiveSkill.ExecuteSkill(SpeedDebuffSkill, caster, target);
        yield return BattleTime.Wait05;
    }
}
