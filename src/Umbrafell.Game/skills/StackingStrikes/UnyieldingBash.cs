/*
 * Stacks on defence, names DefBoostMid and shows the crash particle.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class UnyieldingBash : DefenseBashBase
{
    protected override string ExtraSkillName => "DefBoostMid";
    protected override PoolObject ParticleEffect => PoolObject.CrashEffect;
}
