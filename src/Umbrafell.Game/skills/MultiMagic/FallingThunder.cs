/*
 * Drops thunder on up to two random enemies in range, pausing 0.3 seconds before each hit and
 * chaining "ElectricShock" onto targets that still count.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class FallingThunder : MultiMagicSkillRangeMultiTargetAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastElectric;
    protected override PoolObject MagicEffect => PoolObject.DropMagicBigThunder;
    protected override string CastSound => "ThunderCast";
    protected override string SubSkillName => "ElectricShock";
    protected override float Delay => 0.3f;
    protected override int TargetsToHit => 2;
}
