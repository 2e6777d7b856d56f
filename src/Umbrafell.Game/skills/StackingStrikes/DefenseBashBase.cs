using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Stacks on defence: each stack adds 0.4 × defence to the caster's basic hits.</summary>
public abstract class DefenseBashBase : SelfStackBase
{
    protected override ref int Counter(UnitStatusEffects status) => ref status.defenseMultiplierStackCount;
}
