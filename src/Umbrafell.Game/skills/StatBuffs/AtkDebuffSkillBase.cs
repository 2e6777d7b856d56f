using Umbrafell.Battle;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Lowers the current target's attack by a percent for some turns.</summary>
public abstract class AtkDebuffSkillBase : EnemyDebuffBase
{
    protected override void Apply(Unit target, float value) => target.unitData.statusEffects.attackDebuffPercent += value;

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        var s = unit.unitData.statusEffects;
        s.attackDebuffPercent = MathF.Max(s.attackDebuffPercent - value, 0f);
    }
}
