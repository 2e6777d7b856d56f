/*
 * Behaves as LifeStealBase; renaming the class changes the record looked up.
 */
namespace Umbrafell.SkillEffects;

public sealed class LifeStealMid : LifeStealBase { }
