/*
 * LifeStealBase does the work and finds the record by this class name.
 */
namespace Umbrafell.SkillEffects;

public sealed class LifeStealHigh : LifeStealBase { }
