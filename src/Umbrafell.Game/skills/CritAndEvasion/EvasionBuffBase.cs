using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Raises allies' evasion rate by some points for some turns. The final pick is drawn after the range was shown and
/// may fall on a confused ally.
/// </summary>
public abstract class EvasionBuffBase : AllyBuffBase
{
    protected abstract List<Unit> GetTargets(Unit caster, List<Unit> candidates);

    protected virtual List<Unit> GetCandidates(Unit caster, int skillRange) => UnitSearchHelper.GetSkillRangeAllyTarget(caster, skillRange);

    protected override List<Unit> FindTargets(Unit caster, int skillRange) => GetCandidates(caster, skillRange);

    protected override List<Unit> PickTargets(Unit caster, List<Unit> found) => GetTargets(caster, found);

    protected override void Apply(Unit target, float value) => target.unitData.percentStats.evasionRate += value;

    public override void Remove(Unit unit, string removingBuffId, float value) => unit.unitData.percentStats.evasionRate -= value;
}
