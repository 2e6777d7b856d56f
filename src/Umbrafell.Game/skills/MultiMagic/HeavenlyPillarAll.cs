/*
 * Drops the same pillar visual as HeavenlyPillar, but on all enemies without a draw, chaining
 * "StunLow" after each hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class HeavenlyPillarAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.DropMagicRockPillar;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "StunLow";
}
