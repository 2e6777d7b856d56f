/*
 * Gives the range-wide magic run red beam visuals and the "BeamCast" sound; the static record sets
 * the reach.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class DarkLight : MultiMagicSkillRangeAllAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastMagicBeamRed;
    protected override PoolObject MagicEffect => PoolObject.DropMagicBeamRed;
    protected override string CastSound => "BeamCast";
    protected override string SubSkillName => "";
}
