/*
 * Sends frost explosions at all enemies through MultiMagicAttack, chaining "FrozenHigh" onto each
 * target that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class FrostExplosionAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.FrostExplosionAll;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "FrozenHigh";
}
