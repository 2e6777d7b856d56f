/*
 * Runs DefenseDebuffBase unchanged, so renaming the type changes the record looked up.
 */
namespace Umbrafell.SkillEffects;

public sealed class DefDebuffLow : DefenseDebuffBase { }
