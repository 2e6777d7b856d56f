/*
 * Lowers the target's evasion rate through EvasionDebuffBase, adding no code itself.
 */
namespace Umbrafell.SkillEffects;

public sealed class EvasionDebuffLow : EvasionDebuffBase { }
