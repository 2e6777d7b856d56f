/*
 * Drops a rock pillar on one random enemy in range, the inherited target count, after half a
 * second, then chains "StunLow".
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class HeavenlyPillar : MultiMagicSkillRangeMultiTargetAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.DropMagicRockPillar;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "StunLow";
    protected override float Delay => 0.5f;
}
