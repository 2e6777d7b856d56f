/*
 * Runs the inherited skill-charge reset; its type name selects the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class GetSomeRestHigh : GetSomeRestSkillBase { }
