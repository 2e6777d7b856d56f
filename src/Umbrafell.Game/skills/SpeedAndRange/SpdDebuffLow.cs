/*
 * A separate type over SpdDebuffBase, with no behaviour of its own.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdDebuffLow : SpdDebuffBase { }
