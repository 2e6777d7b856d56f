/*
 * Bleeds the target through BleedEffectBase; the class name selects the skill record.
 */
namespace Umbrafell.SkillEffects;

public sealed class BleedMid : BleedEffectBase { }
