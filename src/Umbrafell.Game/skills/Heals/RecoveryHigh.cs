/*
 * Runs the inherited single-ally heal; its type name selects the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class RecoveryHigh : RecoveryBase { }
