/*
 * Adds nothing to CurseBase, whose family names include this class's.
 */
namespace Umbrafell.SkillEffects;

public sealed class CurseHigh : CurseBase { }
