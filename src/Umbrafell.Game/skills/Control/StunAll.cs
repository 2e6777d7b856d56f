/*
 * Stuns in two passes over one list of living enemies: the first plays the effects with random
 * gaps, the second makes the checks and sets the state. Both passes test each unit again, because
 * it may have fallen during the waits. The final wait needs callbacks to reach the size of the
 * list, so each way through the second loop has to raise it once.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Stuns every living enemy at once, bosses included; each target rolls its own immunity and resistance.</summary>
public sealed class StunAll : SkillEffect
{
    const string SkillName = "StunAll";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster)) yield break;
        var targets = UnitManager.GetEnemyTargets(caster)?.Values.Where(CastSteps.Counts).ToList() ?? new List<Unit>();
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.HighlightTargetTilesStatic(targets);
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        int callbacks = 0;
        CastSteps.EffectAt(PoolObject.StunAllCast, caster);
        foreach (var target in targets)
        {
            if (!CastSteps.Counts(target)) continue;
            CastSteps.EffectAt(PoolObject.StunAll, target);
            // Staggers the effects by 0.1 to 0.5 seconds of game time each, so 4 targets take
            // between 0.4 and 2 seconds.
            yield return CastSteps.RandomWait(0.1f, 0.5f);
        }
        foreach (var target in targets)
        {
            if (!CastSteps.Counts(target) || ExecuteActiveSkill.ImmunityCheck(target))
            {
                // A fallen or immune target gets no display that could call back, so it is counted
                // here by hand.
                callbacks++;
                continue;
            }
            if (ExecuteActiveSkill.SkillBlockCheck(caster, target))
            {
                GameManager.Instance?.Presentation?.BattleLog.SkillBlockLog(target, SkillName);
                bool shown = false;
                target.Status.DisplayBuffNameAboveHead("Skill Blocked", () =>
                {
                    shown = true;
                    callbacks++;
                });
                // A resisted stun holds up the loop until its text has called back, and that
                // callback also does the counting; icons of stunned targets are not waited for
                // here.
                yield return EffectSteps.WaitFor(() => shown);
                continue;
            }
            string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, 0f);
            target.Status.SetStun(true);
            target.Status.SetBuffIcon(skillSaveData, record, buffId, () => callbacks++);
        }
        yield return EffectSteps.WaitFor(() => callbacks >= targets.Count);
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!EffectSteps.IsUsable(unit)) return;
        // The flag is shared with the single-target stuns: if StunAll expires while a StunLow is
        // still live, the unit stays stunned.
        if (!unit.Skill.HasOtherLiveEffect(removingBuffId, StunBase.StunNames)) unit.Status.SetStun(false);
    }
}
