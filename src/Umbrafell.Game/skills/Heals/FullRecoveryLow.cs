/*
 * Adds only a type name, under which the group heal runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class FullRecoveryLow : FullRecoveryBase { }
