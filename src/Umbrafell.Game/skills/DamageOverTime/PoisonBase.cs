using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public abstract class PoisonBase : DamageOverTimeBase
{
    public const float PoisonTickPercent = 5f;
    static readonly string[] Names = { "PoisonLow", "PoisonMid", "PoisonHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override void SetFlag(StatusManager status, bool value) => status.SetPoison(value);
    protected override float TickPercent(float value) => PoisonTickPercent;
    protected override float StoredValue(SkillSaveData record) => 0f;

    // The poison mark is up before its icon: the panel redrawn for the name already shows the unit poisoned.
    protected override bool FlagBeforeIcon => true;

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        // A unit that has left the field keeps its mark as it was.
        if (!EffectSteps.IsUsable(unit)) return;
        base.Remove(unit, removingBuffId, value);
    }
}
