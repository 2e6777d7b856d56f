/*
 * Adds only a type name, under which the single heal runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class RecoveryLow : RecoveryBase { }
