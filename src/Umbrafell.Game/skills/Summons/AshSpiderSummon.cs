/*
 * Summons one Ash Spider, capped at one alive per caster under its key.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class AshSpiderSummon : RandomSummonBase
{
    protected override string SummonKey => "AshSpider";
    protected override string GetSummonMonster(Unit caster) => "Ash Spider";
}
