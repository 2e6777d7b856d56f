using Umbrafell.Battle;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Lowers the current target's evasion rate by some points for some turns.</summary>
public abstract class EvasionDebuffBase : EnemyDebuffBase
{
    protected override void Apply(Unit target, float value) => target.unitData.percentStats.evasionRate -= value;

    public override void Remove(Unit unit, string removingBuffId, float value) => unit.unitData.percentStats.evasionRate += value;
}
