using Umbrafell.Battle;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Lowers the current target's attack speed by a flat amount for some turns (its total never drops below 1).</summary>
public abstract class SpdDebuffBase : EnemyDebuffBase
{
    protected override void Apply(Unit target, float value) => target.unitData.bonusStats.attackSpeed -= value;

    public override void Remove(Unit unit, string removingBuffId, float value) => unit.unitData.bonusStats.attackSpeed += value;
}
