/*
 * Adds nothing to HealBlockBase, whose family names include this class's.
 */
namespace Umbrafell.SkillEffects;

public sealed class HealBlockLow : HealBlockBase { }
