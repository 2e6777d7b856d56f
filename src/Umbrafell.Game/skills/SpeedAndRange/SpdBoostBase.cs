using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Raises one ally's attack speed by a flat amount for some turns: the caster, or one unit of its side in range drawn
/// after the range was shown (the caster and confused allies may be drawn).
/// </summary>
public abstract class SpdBoostBase : AllyBuffBase
{
    protected abstract bool TargetSelfOnly { get; }

    protected override bool ShowAreaTile => !TargetSelfOnly;

    protected override List<Unit> FindTargets(Unit caster, int skillRange) =>
        TargetSelfOnly ? new List<Unit> { caster } : UnitSearchHelper.GetSkillRangeAllyTarget(caster, skillRange);

    protected override List<Unit> PickTargets(Unit caster, List<Unit> found) => TargetSelfOnly ? found : SkillSteps.OneAtRandom(found);

    protected override void Apply(Unit target, float value) => target.unitData.bonusStats.attackSpeed += value;

    public override void Remove(Unit unit, string removingBuffId, float value) => unit.unitData.bonusStats.attackSpeed -= value;
}
