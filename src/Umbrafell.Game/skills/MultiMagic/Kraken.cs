/*
 * Sends the Kraken visual at all enemies through MultiMagicAttack, with a rock cast and the
 * "Explosion" sound.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class Kraken : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.Kraken;
    protected override string CastSound => "Explosion";
    protected override string SubSkillName => "";
}
