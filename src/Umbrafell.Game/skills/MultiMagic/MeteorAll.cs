/*
 * Drops the same fire visual as Meteor, but on all enemies on the map instead of those within a
 * range.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class MeteorAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastMagicRed;
    protected override PoolObject MagicEffect => PoolObject.DropMagicBigFire;
    protected override string CastSound => "MeteorCast";
    protected override string SubSkillName => "";
}
