using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>The target cannot move; a melee unit also loses its action.</summary>
public sealed class Shackle : LastingDebuffBase
{
    static readonly string[] Names = { "Shackle" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override void Apply(Unit target) => target.Status.SetShackle(true);
    protected override void Clear(Unit unit) => unit.Status.SetShackle(false);
}
