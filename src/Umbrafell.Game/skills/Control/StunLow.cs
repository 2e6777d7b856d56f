/*
 * Casts the shared stun under its class name, StunLow.
 */
namespace Umbrafell.SkillEffects;

public sealed class StunLow : StunBase { }
