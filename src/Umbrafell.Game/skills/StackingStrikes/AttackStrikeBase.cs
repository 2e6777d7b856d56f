using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Stacks on attack: each stack adds 0.3 × attack to the caster's basic hits.</summary>
public abstract class AttackStrikeBase : SelfStackBase
{
    protected override PoolObject ParticleEffect => PoolObject.StrikeEffect;
    protected override ref int Counter(UnitStatusEffects status) => ref status.attackMultiplierStackCount;
}
