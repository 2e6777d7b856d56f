/*
 * Raises a level 1 Carcass Feeder on or beside the target's death cell.
 */
namespace Umbrafell.SkillEffects;

public sealed class BloodboundSummon : SummonBase
{
    protected override string SummonMonster => "Carcass Feeder";
}
