/*
 * Stacks on attack speed, names SpdBoostMid and replaces the inherited particle.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class TempestuousSlash : SpeedSlashBase
{
    protected override string ExtraSkillName => "SpdBoostMid";
    protected override PoolObject ParticleEffect => PoolObject.CrashEffect;
}
