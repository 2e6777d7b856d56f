using Umbrafell.Battle;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Lowers the current target's defence by a percent for some turns.</summary>
public abstract class DefenseDebuffBase : EnemyDebuffBase
{
    protected override void Apply(Unit target, float value) => target.unitData.statusEffects.defenseDebuffPercent += value;

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        var s = unit.unitData.statusEffects;
        s.defenseDebuffPercent = MathF.Max(s.defenseDebuffPercent - value, 0f);
    }
}
