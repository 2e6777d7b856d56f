/*
 * Shows the skill name over the caster, then runs the subclass's debuff on the unit held in
 * counterTarget. Both units are tested again after waiting, and a cast broken off there leaves the
 * charge and the counter unit as they were.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>When the caster is struck (not evaded), chains a debuff onto the attacker.</summary>
public abstract class CounterMagicSkillBase : SkillEffect
{
    /// <summary>
    /// Seconds of real time; when they run out before the name has called back, the debuff is still
    /// chained.
    /// </summary>
    public const float NameTimeout = 2f;

    /// <summary>The debuff chained onto the attacker.</summary>
    protected abstract string SubSkillName { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster) || caster.Status.IsEvasion) yield break;
        var target = caster.counterTarget;
        if (!CastSteps.Counts(target)) yield break;
        float deadline = BattleTime.RealTime + NameTimeout;
        bool shown = false;
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), () => shown = true);
        while (!shown && BattleTime.RealTime < deadline)
        {
            if (!CastSteps.Counts(caster)) yield break;
            yield return Wait.NextFrame;
        }
        if (!CastSteps.Counts(target)) yield break;
        yield return ExecuteActiveSkill.ExecuteSkill(SubSkillName, caster, target);
        skillSaveData.ResetCurrentActivationCount();
        // The chained skill may have left the caster unusable, so it is tested before its counter
        // unit is cleared.
        if (EffectSteps.IsUsable(caster)) caster.Target.SetCounterUnit(null);
    }
}
