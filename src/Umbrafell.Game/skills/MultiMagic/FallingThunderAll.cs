/*
 * Drops the same thunder visual as FallingThunder, but on all enemies without a draw, chaining
 * "ElectricShock" after each hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class FallingThunderAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastElectric;
    protected override PoolObject MagicEffect => PoolObject.DropMagicBigThunder;
    protected override string CastSound => "ThunderCast";
    protected override string SubSkillName => "ElectricShock";
}
