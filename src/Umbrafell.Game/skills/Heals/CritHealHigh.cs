/*
 * Runs the inherited critical-hit heal; its type name selects the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class CritHealHigh : CritHealBase { }
