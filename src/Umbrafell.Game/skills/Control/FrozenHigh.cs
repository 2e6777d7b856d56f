/*
 * Casts the shared freeze under its class name, FrozenHigh.
 */
namespace Umbrafell.SkillEffects;

public sealed class FrozenHigh : FrozenBase { }
