/*
 * Adds only a type name, under which the gauge drop runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkGaugeDownLow : AtkGaugeDownBase { }
