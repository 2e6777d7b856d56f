/*
 * Stacks on defence, names DefBoostLow and shows the crash particle.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class RuggedBash : DefenseBashBase
{
    protected override string ExtraSkillName => "DefBoostLow";
    protected override PoolObject ParticleEffect => PoolObject.CrashEffect;
}
