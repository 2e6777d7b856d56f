using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Stacks on maximum health: each stack adds 0.15 × maximum health to the caster's basic hits.</summary>
public abstract class HealthCrashBase : SelfStackBase
{
    protected override PoolObject ParticleEffect => PoolObject.CrashEffect;
    protected override ref int Counter(UnitStatusEffects status) => ref status.healthMultiplierStackCount;
}
