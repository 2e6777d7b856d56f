/*
 * Adds only a type name, under which the charge reset runs.
 */
namespace Umbrafell.SkillEffects;

public sealed class GetSomeRestLow : GetSomeRestSkillBase { }
