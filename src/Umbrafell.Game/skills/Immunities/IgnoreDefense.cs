/*
 * Gives the shared pierce effect an empty sub-skill name.
 */
namespace Umbrafell.SkillEffects;

public sealed class IgnoreDefense : PierceBase
{
    protected override string SubSkillName => "";
}
