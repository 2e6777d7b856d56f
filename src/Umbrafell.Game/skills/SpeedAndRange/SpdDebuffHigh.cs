/*
 * Takes its behaviour from SpdDebuffBase and adds only a distinct type.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdDebuffHigh : SpdDebuffBase { }
