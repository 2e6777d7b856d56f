/*
 * Poisons through PoisonBase, whose tick percent ignores the skill's own value.
 */
namespace Umbrafell.SkillEffects;

public sealed class PoisonLow : PoisonBase { }
