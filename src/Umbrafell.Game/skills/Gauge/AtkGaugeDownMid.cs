/*
 * Inherits the whole gauge drop and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkGaugeDownMid : AtkGaugeDownBase { }
