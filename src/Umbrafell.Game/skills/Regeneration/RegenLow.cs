/*
 * Adds only a class name, which RegenBase uses to find the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class RegenLow : RegenBase { }
