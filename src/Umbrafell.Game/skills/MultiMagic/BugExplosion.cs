/*
 * Sends bug explosions at all enemies through MultiMagicAttack, chaining "SleepMid" onto each
 * target that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class BugExplosion : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.BugExplosion;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "SleepMid";
}
