/*
 * Heals the caster by a share of its own lastDamageTaken, with finalValue setting the share. The
 * heal starts from the name display's callback, and the coroutine ends once Health.Heal reports
 * completion.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster heals a share of the damage it last took from a basic hit; nothing right after it evaded.</summary>
public sealed class BloodThirst : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // Each of these exits comes before the reset, so the skill stays charged.
        if (!SkillSteps.IsUsableAndAlive(caster) || caster.Status.IsEvasion || caster.unitData.lastDamageTaken <= 0f) yield break;
        var record = EffectSteps.Record(nameof(BloodThirst));
        float amount = Calculate.CalculatePercentageValue(caster.unitData.lastDamageTaken, skillSaveData.finalValue);
        BattleSound.PlaySfx("SpecialSkillCast");
        SkillSteps.Visual(PoolObject.CastVengeance, caster);
        var done = Completion.Take();
        // The amount is already fixed, but Blockable is evaluated only when the callback runs.
        caster.Status.DisplayBuffNameAboveHead(record, () => caster.Health.Heal(SkillSteps.Blockable(caster, amount), done.Done));
        skillSaveData.ResetCurrentActivationCount();
        if (!done.HasCompleted) yield return Wait.Until(done.IsDone);
        done.Release();
    }
}
