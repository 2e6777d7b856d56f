/*
 * Adds no members to MultiThrowAttackBase, differing from it by type name.
 */
namespace Umbrafell.SkillEffects;

public sealed class AxeThrowAll : MultiThrowAttackBase { }
