using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Strikes the enemies standing in a fixed pattern around the unit the caster is attacking (not that unit).</summary>
public abstract class SlashBase : SkillEffect
{
    /// <summary>The pattern's cell offsets.</summary>
    protected abstract List<GridCell> Direction { get; }
    protected abstract PoolObject SlashEffect { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var centre = caster.target;
        // Without a unit to centre on there is no pattern: the cast ends and stays charged.
        if (!EffectSteps.IsUsable(centre))
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        var targets = UnitSearchHelper.GetSlashSkillTargets(caster, centre!, Direction);
        yield return SlashRun.Strike(caster, skillSaveData, targets, centre, CastSteps.WorldOf(centre!), SlashEffect);
    }
}
