using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>A burst at the caster, then a heal skill chained by name; the charge restarts even when that heal found nothing.</summary>
public abstract class SacrificialBase : SkillEffect
{
    protected abstract string SubSkillName { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        SkillSteps.Visual(PoolObject.CastSacrificial, caster);
        yield return ExecuteActiveSkill.ExecuteSkill(SubSkillName, caster, caster.target);
        yield return BattleTime.Wait05;
        skillSaveData.ResetCurrentActivationCount();
    }
}
