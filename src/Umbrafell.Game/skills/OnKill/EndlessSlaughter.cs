using System.Collections;
using Umbrafell.Battle;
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
        bool shown = false;
        caster.Status.DisplayBuffNameAboveHead(record, () => shown = true);
        BattleSound.PlaySfx("SpecialSkillCast");
        caster.unitData.statusEffects.targetDeathAddTurn = true;
        yield return EffectSteps.WaitFor(() => shown);
        skillSaveData.ResetCurrentActivationCount();
    }
}
