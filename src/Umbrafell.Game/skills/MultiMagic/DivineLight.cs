/*
 * Gives the range-wide magic run blue beam visuals and the "BeamCast" sound; the static record
 * sets the reach.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class DivineLight : MultiMagicSkillRangeAllAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastMagicBeamBlue;
    protected override PoolObject MagicEffect => PoolObject.DropMagicBeamBlue;
    protected override string CastSound => "BeamCast";
    protected override string SubSkillName => "";
}
