/*
 * Sets up EruptionBase with a radius of 7 and the Eruption visual.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class Eruption : EruptionBase
{
    protected override int Radius => 7;
    protected override PoolObject CastingEffect => PoolObject.Eruption;
    protected override string SubSkillName => "";
}
