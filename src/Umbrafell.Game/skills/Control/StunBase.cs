using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>Takes the target's turn and skills away; bosses are spared.</summary>
public abstract class StunBase : LastingDebuffBase
{
    /// <summary>Stuns of either kind keep each other's flag.</summary>
    public static readonly string[] StunNames = { "StunAll", "StunLow", "StunMid", "StunHigh" };

    protected override IReadOnlyCollection<string> FamilyNames => StunNames;
    protected override bool SparesBoss => true;
    protected override void Apply(Unit target) => target.Status.SetStun(true);
    protected override void Clear(Unit unit) => unit.Status.SetStun(false);
}
