using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>One of the caster's uncharged skills, drawn at random, comes one step closer to its charge.</summary>
public sealed class RandomOneSkillDecrementTurns : SkillEffect
{
    const string SkillName = "RandomOneSkillDecrementTurns";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(SkillName);
        bool shown = false;
        caster.Status.DisplayBuffNameAboveHead(record, () => shown = true);
        caster.Skill.RandomOneSkillDecrementTurns();
        BattleSound.PlaySfx("SpecialSkillCast");
        CastSteps.EffectAt(PoolObject.Buff, caster);
        yield return EffectSteps.WaitFor(() => shown);
        skillSaveData.ResetCurrentActivationCount();
    }
}
