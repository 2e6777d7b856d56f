/*
 * Heals a lone caster once and registers an effect that carries the icon. It borrows the IsAlone
 * test from LoneSelfToggleBuffBase but sets no flag, so it has nothing to undo when the effect
 * ends.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The last unit of its side heals 70 % of its maximum health at once; its icon stays for the effect's turns.</summary>
public sealed class Loneregen : SkillEffect
{
    public const float HealShare = 0.7f;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster) || !LoneSelfToggleBuffBase.IsAlone(caster)) yield break;
        SkillSteps.Visual(PoolObject.Loneregen, caster);
        var record = EffectSteps.Record(nameof(Loneregen));
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        // With 1000 maximum health, 700 goes through Blockable first. The null callback means the
        // routine waits for the icon, not for the heal.
        caster.Health.Heal(SkillSteps.Blockable(caster, HealShare * caster.unitData.stats.MaxHealth()), null);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }
}
