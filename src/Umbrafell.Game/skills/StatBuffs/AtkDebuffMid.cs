/*
 * Runs AtkDebuffSkillBase unchanged, with its type name as the record key.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkDebuffMid : AtkDebuffSkillBase { }
