/*
 * Adds only a type name, under which the gauge gain runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkGaugeUpLow : AtkGaugeUpBase { }
