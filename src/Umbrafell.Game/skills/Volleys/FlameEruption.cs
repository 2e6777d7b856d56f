/*
 * Supplies only a radius, casting effect and sub-skill name; the behaviour comes from
 * EruptionBase.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class FlameEruption : EruptionBase
{
    protected override int Radius => 7;
    protected override PoolObject CastingEffect => PoolObject.FlameEruption;
    protected override string SubSkillName => "FlameMid";
}
