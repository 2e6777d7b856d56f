/*
 * Adds no members to UnkillableBase, so it differs by type name.
 */
namespace Umbrafell.SkillEffects;

public sealed class UnkillableLow : UnkillableBase { }
