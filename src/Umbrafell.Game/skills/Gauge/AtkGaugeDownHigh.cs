/*
 * Runs the inherited gauge drop; its type name selects the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class AtkGaugeDownHigh : AtkGaugeDownBase { }
