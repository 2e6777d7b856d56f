using System.Collections;
using Umbrafell.Battle;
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
        bool shown = false;
        target.Status.DisplayBuffNameAboveHead(record, () => shown = true);
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => shown);
        yield return ExecuteActiveSkill.ExecuteSkill(SpeedDebuffSkill, caster, target);
        yield return BattleTime.Wait05;
    }
}
