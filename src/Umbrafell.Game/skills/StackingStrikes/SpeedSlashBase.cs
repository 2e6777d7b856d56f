using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Stacks on attack speed: each stack adds 0.6 × attack speed to the caster's basic hits. Silent.</summary>
public abstract class SpeedSlashBase : SelfStackBase
{
    protected override PoolObject ParticleEffect => PoolObject.SlashEffect;
    protected override string? CastSound => null;
    protected override ref int Counter(UnitStatusEffects status) => ref status.speedMultiplierStackCount;
}
