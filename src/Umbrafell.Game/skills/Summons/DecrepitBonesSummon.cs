/*
 * Summons one Decrepit Bones, capped at one alive per caster under its key.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DecrepitBonesSummon : RandomSummonBase
{
    protected override string SummonKey => "DecrepitBones";
    protected override string GetSummonMonster(Unit caster) => "Decrepit Bones";
}
