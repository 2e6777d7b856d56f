/*
 * Lowers the target's critical rate through CritDebuffBase, adding no code itself.
 */
namespace Umbrafell.SkillEffects;

public sealed class CritDebuffHigh : CritDebuffBase { }
