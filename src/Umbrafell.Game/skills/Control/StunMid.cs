/*
 * Casts the shared stun under its class name, StunMid.
 */
namespace Umbrafell.SkillEffects;

public sealed class StunMid : StunBase { }
