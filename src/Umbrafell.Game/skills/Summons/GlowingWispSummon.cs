/*
 * Summons one Glowing Wisp, capped at one alive per caster under its key.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class GlowingWispSummon : RandomSummonBase
{
    protected override string SummonKey => "GlowingWisp";
    protected override string GetSummonMonster(Unit caster) => "Glowing Wisp";
}
