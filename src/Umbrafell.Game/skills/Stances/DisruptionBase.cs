using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>The current target receives no buffs while it lasts; the flag stays while any disruption lives on it.</summary>
public abstract class DisruptionBase : EnemyDebuffBase
{
    static readonly string[] Names = { "DisruptionLow", "DisruptionMid", "DisruptionHigh" };

    protected override float StoredValue(SkillSaveData skillSaveData) => 0f;
    protected override bool ResetAfterIcon => true;

    protected override void Apply(Unit target, float value) => target.Status.SetDisruption(true);

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.Status.SetDisruption(false);
    }
}
