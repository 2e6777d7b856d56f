/*
 * Raises a level 1 Brittle Archer on or beside the target's death cell.
 */
namespace Umbrafell.SkillEffects;

public sealed class BonePactSummon : SummonBase
{
    protected override string SummonMonster => "Brittle Archer";
}
