/*
 * Runs AtkDebuffSkillBase unchanged; the type name supplies the SkillName for its record.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkDebuffHigh : AtkDebuffSkillBase { }
