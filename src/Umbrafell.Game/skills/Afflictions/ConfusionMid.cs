/*
 * Adds nothing to ConfusionSkillBase, whose family names include this class's.
 */
namespace Umbrafell.SkillEffects;

public sealed class ConfusionMid : ConfusionSkillBase { }
