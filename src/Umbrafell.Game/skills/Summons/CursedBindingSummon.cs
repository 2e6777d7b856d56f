/*
 * Raises a level 1 Sand Ghoul on or beside the target's death cell.
 */
namespace Umbrafell.SkillEffects;

public sealed class CursedBindingSummon : SummonBase
{
    protected override string SummonMonster => "Sand Ghoul";
}
