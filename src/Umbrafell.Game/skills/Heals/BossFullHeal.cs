/*
 * Heals the caster by its full maximum health. The amount is fixed before the effect and the
 * pause, and the heal itself runs in the name display's callback, which also releases the wait.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The caster heals its whole maximum health; when it fires is up to its timing and charge in the data.</summary>
public sealed class BossFullHeal : SkillEffect
{
    /// <summary>
    /// Used in place of the skill's finalValue, so changing that value in the data does not alter
    /// this heal.
    /// </summary>
    public const float HealPercent = 100f;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster)) yield break;
        yield return TileManager.HighlightTargetTilesStatic(new[] { caster });
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.MaxHealth(), HealPercent);
        SkillSteps.Visual(PoolObject.BossFullHeal, caster);
        yield return BattleTime.Wait05;
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(EffectSteps.Record(nameof(BossFullHeal)), () =>
        {
            caster.Health.Heal(SkillSteps.Blockable(caster, amount), null);
            done = true;
        });
        yield return EffectSteps.WaitFor(() => done);
        // Reached only after the heal callback has run; the caster's tile stays highlighted until
        // the next step.
        skillSaveData.ResetCurrentActivationCount();
        yield return TileManager.ClearHighlightTilesCoroutine();
        yield return BattleTime.Wait05;
    }
}
