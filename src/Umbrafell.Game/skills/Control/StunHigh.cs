/*
 * Casts the shared stun under its class name, StunHigh.
 */
namespace Umbrafell.SkillEffects;

public sealed class StunHigh : StunBase { }
