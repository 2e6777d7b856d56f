/*
 * Stacks on attack speed, names SpdBoostLow and replaces the inherited particle.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class RelentlessSlash : SpeedSlashBase
{
    protected override string ExtraSkillName => "SpdBoostLow";
    protected override PoolObject ParticleEffect => PoolObject.CrashEffect;
}
