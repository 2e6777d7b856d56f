/*
 * Sends blood explosions at all enemies through MultiMagicAttack, chaining "BleedHigh" onto each
 * target that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class BloodExplosionAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastMagicRed;
    protected override PoolObject MagicEffect => PoolObject.BloodExplosion;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "BleedHigh";
}
