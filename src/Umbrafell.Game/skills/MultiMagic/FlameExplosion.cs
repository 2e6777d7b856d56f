/*
 * Sends flame explosions at all enemies through MultiMagicAttack, chaining "FlameHigh" onto each
 * target that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class FlameExplosion : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastMagicRed;
    protected override PoolObject MagicEffect => PoolObject.FlameExplosion;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "FlameHigh";
}
