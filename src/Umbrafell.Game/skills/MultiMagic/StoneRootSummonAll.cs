/*
 * Sends stone roots at all enemies through MultiMagicAttack, chaining "StunLow" onto each target
 * that still counts after its hit.
 */
using Umbrafell.App;

namespace Umbrafell.SkillEffects;

public sealed class StoneRootSummonAll : MultiMagicAttack
{
    protected override PoolObject CastingEffect => PoolObject.CastRock;
    protected override PoolObject MagicEffect => PoolObject.StoneRoot;
    protected override string CastSound => "DropMagicCast";
    protected override string SubSkillName => "StunLow";
}
