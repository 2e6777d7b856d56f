/*
 * Runs the inherited gauge gain; its type name selects the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class VengeanceHigh : VengeanceBase { }
