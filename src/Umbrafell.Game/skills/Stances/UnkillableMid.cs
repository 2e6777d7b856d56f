/*
 * Takes everything from UnkillableBase and contributes only its own type name.
 */
namespace Umbrafell.SkillEffects;

public sealed class UnkillableMid : UnkillableBase { }
