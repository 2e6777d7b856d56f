/*
 * Runs the inherited group heal; its type name selects the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class FullRecoveryHigh : FullRecoveryBase { }
