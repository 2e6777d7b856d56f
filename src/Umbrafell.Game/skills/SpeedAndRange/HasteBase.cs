using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>One more move per turn for allies while it lasts; stacks per cast, recomputed at once.</summary>
public abstract class HasteBase : TargetTypeBuffBase
{
    protected override float StoredValue(SkillSaveData skillSaveData) => 0f;

    protected override void Apply(Unit target, float value) => target.Status.AddHasteStack();

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit)) unit.Status.RemoveHasteStack();
    }
}
