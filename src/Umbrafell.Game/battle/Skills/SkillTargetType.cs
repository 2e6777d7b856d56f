/*
 * Numbers the kinds of target a skill can have, 0 to 3.
 */
namespace Umbrafell.Battle;

public enum SkillTargetType
{
    Self = 0,
    RandomAlly = 1,
    SkillRangeAllAlly = 2,
    AllAlly = 3,
}
