using Umbrafell.Battle;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Lowers the current target's critical rate by some points for some turns.</summary>
public abstract class CritDebuffBase : EnemyDebuffBase
{
    protected override void Apply(Unit target, float value) => target.unitData.percentStats.criticalRate -= value;

    public override void Remove(Unit unit, string removingBuffId, float value) => unit.unitData.percentStats.criticalRate += value;
}
