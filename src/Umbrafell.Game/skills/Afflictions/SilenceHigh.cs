/*
 * Adds nothing to SilenceBase, whose family names include this class's.
 */
namespace Umbrafell.SkillEffects;

public sealed class SilenceHigh : SilenceBase { }
