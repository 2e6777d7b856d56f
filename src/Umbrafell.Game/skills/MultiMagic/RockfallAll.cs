/*
 * Sends rockfalls at all enemies through MultiMagicAttack, chaining "StunMid" onto each target
 * that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class RockfallAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.RockfallAll;
    protected override string CastSound => "DropMagicCast";
    protected override string SubSkillName => "StunMid";
}
