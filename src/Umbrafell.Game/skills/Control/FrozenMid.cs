/*
 * Casts the shared freeze under its class name, FrozenMid.
 */
namespace Umbrafell.SkillEffects;

public sealed class FrozenMid : FrozenBase { }
