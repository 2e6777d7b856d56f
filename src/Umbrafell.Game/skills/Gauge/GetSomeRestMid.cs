/*
 * Inherits the whole charge reset and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class GetSomeRestMid : GetSomeRestSkillBase { }
