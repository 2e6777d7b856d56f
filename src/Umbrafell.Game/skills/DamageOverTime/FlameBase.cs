using System.Collections;
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>Burns a share of maximum health each turn end and lowers the target's defence once it lands.</summary>
public abstract class FlameBase : DamageOverTimeBase
{
    public const string DefenceDebuffSkill = "DefDebuffLow";
    static readonly string[] Names = { "FlameLow", "FlameMid", "FlameHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override void SetFlag(StatusManager status, bool value) => status.SetFlame(value);

    protected override IEnumerator AfterLanding(Unit caster, Unit target)
    {
        if (!EffectSteps.IsUsable(target)) yield break;
        yield return ExecuteActiveSkill.ExecuteSkill(DefenceDebuffSkill, caster, target);
        yield return BattleTime.Wait05;
    }
}
