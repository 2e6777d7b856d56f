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
}
