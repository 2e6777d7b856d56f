/*
 * Sends poison explosions at all enemies through MultiMagicAttack, chaining "PoisonMid" onto each
 * target that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class PoisonExplosion : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastWeakCrit;
    protected override PoolObject MagicEffect => PoolObject.PoisonExplosion;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "PoisonMid";
}
