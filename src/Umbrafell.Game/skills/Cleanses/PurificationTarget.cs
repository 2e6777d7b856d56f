/*
 * Purifies one random ally in range. Filtering comes before the draw, so the pick cannot fall on
 * an ally with nothing to cleanse.
 */
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

public sealed class PurificationTarget : PurificationBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;

    protected override List<Unit> GetTargets(Unit caster, int skillRange) =>
        SkillSteps.OneAtRandom(UnitSearchHelper.GetSkillRangeAllyTarget(caster, skillRange).Where(IsPurifiable).ToList());
}
