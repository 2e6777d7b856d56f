/*
 * Collects targets from the subclass's Direction offsets around the caster and passes them to
 * SlashRun.Strike, which deals the damage and resets the skill.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Strikes the enemies standing in a fixed pattern around the caster itself.</summary>
public abstract class MoveSlashBase : SkillEffect
{
    protected abstract List<GridCell> Direction { get; }
    protected abstract PoolObject SlashEffect { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var targets = UnitSearchHelper.GetSlashSkillTargets(caster, Direction);
        // The null centre tells Strike that no unit has to be taken out of the targets.
        yield return SlashRun.Strike(caster, skillSaveData, targets, null, CastSteps.WorldOf(caster), SlashEffect);
    }
}
