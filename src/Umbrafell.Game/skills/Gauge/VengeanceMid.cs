/*
 * Inherits the whole counter gain and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class VengeanceMid : VengeanceBase { }
