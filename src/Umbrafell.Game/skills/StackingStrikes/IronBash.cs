/*
 * Stacks on defence and supplies the particle that DefenseBashBase leaves open.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class IronBash : DefenseBashBase
{
    protected override string ExtraSkillName => "";
    protected override PoolObject ParticleEffect => PoolObject.BashEffect;
}
