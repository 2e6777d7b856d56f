/*
 * Puts a timed flag on the caster and keeps the bonus amount in unitData.lostHealth. Execute
 * measures the loss, raises the flag and registers the effect; Remove clears flag and amount
 * together.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster's basic hits gain the health it had lost at the cast, while it lasts.</summary>
public sealed class DeadlyStrike : SkillEffect
{
    static readonly string[] Names = { nameof(DeadlyStrike) };

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // Must run before the check below, which reads lostHealth. At full health the cast ends
        // with no effect and no reset.
        caster.Health.CalculateLostHealth();
        if (caster.unitData.lostHealth <= 0f) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        caster.unitData.statusEffects.deadlyStrike = true;
        // Stores 0 because the amount lives on the unit, not in the effect.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        BattleSound.PlaySfx("SpecialSkillCast");
        SkillSteps.Visual(PoolObject.CastDeadlyStrike, caster);
        yield return BattleTime.Wait05;
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        // While another DeadlyStrike effect remains, both the flag and the amount must stay.
        if (!EffectSteps.IsUsable(unit) || SkillSteps.HasSibling(unit, removingBuffId, Names)) return;
        unit.unitData.statusEffects.deadlyStrike = false;
        unit.unitData.lostHealth = 0f;
    }
}
