using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// A lasting effect on the most wounded ally in range that heals it at each of its turn ends, by a share of its maximum
/// health fixed at the cast. Nothing is restored at the cast and nothing is undone at the end.
/// </summary>
public abstract class RegenBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster)) yield break;
        var target = UnitSearchHelper.GetLowestHealthUnit(caster, UnitSearchHelper.GetSkillRange(caster, skillSaveData.skillRange));
        if (target == null)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        var record = EffectSteps.Record(SkillName);
        bool done = false;
        if (target.unitData.statusEffects.disruptionBuff)
        {
            target.Status.DisplayBuffNameAboveHead("Skill Blocked", () => done = true);
        }
        else
        {
            float amount = Calculate.CalculatePercentageValue(target.unitData.stats.MaxHealth(), skillSaveData.finalValue);
            string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, amount);
            target.Status.SetBuffIcon(skillSaveData, record, buffId, () => done = true);
        }
        yield return EffectSteps.WaitFor(() => done);
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }

    public override IEnumerator OnTurnUpdate(Unit unit, float value)
    {
        if (!EffectSteps.IsUsable(unit)) yield break;
        var healed = Completion.Take();
        unit.Health.Heal(SkillSteps.Blockable(unit, value), healed.Done);
        if (!healed.HasCompleted) yield return Wait.Until(healed.IsDone);
        healed.Release();
        yield return BattleTime.Wait05;
    }
}
