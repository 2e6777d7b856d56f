/*
 * Drops big fire on enemies within the static record's range, chaining "FlameMid" onto each target
 * that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class Meteor : MultiMagicSkillRangeAllAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastMagicRed;
    protected override PoolObject MagicEffect => PoolObject.DropMagicBigFire;
    protected override string CastSound => "MeteorCast";
    protected override string SubSkillName => "FlameMid";
}
