/*
 * Runs AtkDebuffSkillBase unchanged, so renaming the type changes the record looked up.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkDebuffLow : AtkDebuffSkillBase { }
