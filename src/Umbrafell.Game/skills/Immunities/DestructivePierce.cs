/*
 * Gives the shared pierce effect AtkBoostLow as its sub-skill name.
 */
namespace Umbrafell.SkillEffects;

public sealed class DestructivePierce : PierceBase
{
    protected override string SubSkillName => "AtkBoostLow";
}
