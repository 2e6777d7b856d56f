/*
 * Inherits its whole behaviour from UnkillableBase, adding just a distinct type name.
 */
namespace Umbrafell.SkillEffects;

public sealed class UnkillableHigh : UnkillableBase { }
