/*
 * Adds only a type name, under which the critical heal runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class CritHealLow : CritHealBase { }
