/*
 * Strikes one random enemy in range, the inherited target count; a Delay of 0 makes the run skip
 * its pause before the hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class HeavenlySwordOne : MultiMagicSkillRangeMultiTargetAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.HeavenlySword;
    protected override string CastSound => "ElectricShock";
    protected override string SubSkillName => "";
    protected override float Delay => 0f;
}
