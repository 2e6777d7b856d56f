using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>Puts the target to sleep until it expires or a basic attack wakes it; bosses are spared.</summary>
public abstract class SleepBase : LastingDebuffBase
{
    static readonly string[] Names = { "SleepLow", "SleepMid", "SleepHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override bool SparesBoss => true;
    protected override void Apply(Unit target) => target.Status.SetSleep(true);
    protected override void Clear(Unit unit) => unit.Status.SetSleep(false);
}
