/*
 * Runs DefenseDebuffBase unchanged, with its type name as the record key.
 */
namespace Umbrafell.SkillEffects;

public sealed class DefDebuffMid : DefenseDebuffBase { }
