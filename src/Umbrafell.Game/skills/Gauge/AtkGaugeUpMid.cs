/*
 * Inherits the whole gauge gain and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkGaugeUpMid : AtkGaugeUpBase { }
