/*
 * Aims InvincibleBase's shield through Self; its name triggers the first-turn check.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class InvincibleBattleStartTwoTurn : InvincibleBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
