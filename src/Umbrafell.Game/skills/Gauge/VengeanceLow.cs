/*
 * Adds only a type name, under which the counter gain runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class VengeanceLow : VengeanceBase { }
