/*
 * Adds only a class name, which LifeStealBase uses to find the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class LifeStealLow : LifeStealBase { }
