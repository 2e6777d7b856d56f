/*
 * Casts the shared freeze under its class name, FrozenLow.
 */
namespace Umbrafell.SkillEffects;

public sealed class FrozenLow : FrozenBase { }
