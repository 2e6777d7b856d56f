/*
 * Adds nothing to SpdDebuffBase except a type of its own.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdDebuffMid : SpdDebuffBase { }
